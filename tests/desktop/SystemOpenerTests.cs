/*
 * Checks how SystemOpener prepares a process to open an address: a shell would split this one at
 * its ampersand, so it must travel whole in ArgumentList, with Arguments left empty.
 */
using Featherfall.Desktop;

namespace Featherfall.Tests.Desktop;

public sealed class SystemOpenerTests
{
    [Fact]
    public void The_address_goes_to_the_opener_as_its_only_argument_with_no_shell()
    {
        var start = SystemOpener.StartInfo("https://featherfall.example.org/store?x=1&y=2");
        Assert.False(start.UseShellExecute);
        Assert.Equal("", start.Arguments);
        Assert.Equal(new[] { "https://featherfall.example.org/store?x=1&y=2" }, start.ArgumentList);
        Assert.DoesNotContain(start.FileName, new[] { "sh", "bash", "/bin/sh", "cmd", "cmd.exe" });
    }
}
