/*
 * Checks where DiagnosticLog sends its lines: to a file, to the in-memory Lines, and to the
 * terminal writers given to it. StringWriters stand for the terminal, so the output can be
 * compared as text. Each test disposes the log before reading the file back. Both the folding of
 * repeated lines and the setting aside of a full file are covered.
 */
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

/// <summary>The diagnostic log's file and what reaches the terminal.</summary>
public sealed class DiagnosticLogTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "featherfall-log-" + Guid.NewGuid().ToString("N"));
    string File1 => Path.Combine(folder, "featherfall.log");

    public void Dispose()
    {
        // The path is only put together above, not created, so a test that fails before its log
        // opens leaves no folder to delete.
        try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void Game_lines_go_to_the_file_only_a_line_said_each_frame_is_counted_and_each_warning_reaches_the_terminal_once()
    {
        var terminal = new StringWriter();
        using (var log = new DiagnosticLog(null, terminal, File1))
        {
            log.Write("How are you");
            for (int i = 0; i < 1376; i++) log.Write("Confined");
            log.Write("gameisover");
            for (int i = 0; i < 3; i++) log.Warn("a panel needs a StateAnimator");
            log.Warn("no sound device");
            // 1 + 1376 + 1 written lines: repeats count in full here, unlike in the file, and the
            // four warnings are not included.
            Assert.Equal(1378, log.Lines.Count);
        }

        Assert.Equal("featherfall: warning: a panel needs a StateAnimator\nfeatherfall: warning: no sound device\n",
                     terminal.ToString().Replace("\r\n", "\n"));
        var written = File.ReadAllLines(File1);
        Assert.StartsWith("---- ", written[0]);
        // The first of a run is written out and the rest counted: 1376 gives the line and "1375
        // more times".
        Assert.Equal(new[] { "How are you", "Confined", "  (the line above 1375 more times)", "gameisover",
                             "warning: a panel needs a StateAnimator", "  (the line above 2 more times)", "warning: no sound device" },
                     written[1..]);
    }

    [Fact]
    public void Verbose_echoes_every_line_and_a_full_file_is_set_aside_for_a_fresh_one()
    {
        var terminal = new StringWriter();
        // With the digit added below, a line has 1000 characters. The digit changes from line to
        // line, or they would be folded as repeats and the file would never fill.
        var line = new string('x', 999);
        using (var log = new DiagnosticLog(terminal, terminal, File1))
            for (int i = 0; i < 1100; i++) log.Write(line + (i % 10));

        Assert.Equal(1100, terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.True(File.Exists(File1 + ".1"), "the full log was set aside");
        // The limit may be passed by the line that reaches it, hence the 2000 bytes of room.
        Assert.InRange(new FileInfo(File1 + ".1").Length, DiagnosticLog.MaxFileBytes, DiagnosticLog.MaxFileBytes + 2000);
        Assert.InRange(new FileInfo(File1).Length, 1, DiagnosticLog.MaxFileBytes);

        // a run that starts on a full file sets it aside first
        File.WriteAllText(File1, new string('y', (int)DiagnosticLog.MaxFileBytes));
        using (var log = new DiagnosticLog(null, null, File1)) log.Write("next run");
        // Finding 'y' first shows that the earlier set-aside file was replaced.
        Assert.Equal('y', File.ReadAllText(File1 + ".1")[0]);
        Assert.EndsWith("next run", File.ReadAllText(File1).TrimEnd());
    }
}
