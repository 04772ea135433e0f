namespace Featherfall.Platform;

/// <summary>Opens the game's configured https addresses: each is checked here, then handed as one argument to the
/// host's opener (the desktop starts the system's URL opener with an argument list, never a shell line).</summary>
/// <remarks>Without an opener (tests, headless runs) addresses that pass are only recorded.</remarks>
public sealed class LinkOpener(bool openForReal, DiagnosticLog log)
{
    /// <summary>Longer than any address the game configures; anything this long is not one of ours.</summary>
    public const int MaxLength = 2048;

    readonly List<string> opened = new();
    public IReadOnlyList<string> Opened => opened;

    /// <summary>Starts the system's opener with the address; set by the desktop program.</summary>
    public Action<string>? Launcher { get; set; }

    /// <summary>Opens an absolute https address; anything else is refused with a warning and starts nothing.</summary>
    public bool Open(string address)
    {
        if (!IsSafe(address, out var uri))
        {
            log.Warn($"refused to open '{Shown(address)}': only plain absolute https addresses are opened");
            return false;
        }
        var checkedAddress = uri!.AbsoluteUri;
        opened.Add(checkedAddress);
        if (!openForReal) return true;
        if (Launcher is null)
        {
            log.Warn($"no opener for {checkedAddress}: this run cannot open links");
            return false;
        }
        try
        {
            Launcher(checkedAddress);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warn($"could not open {checkedAddress}: {e.Message}");
            return false;
        }
    }

    /// <summary>The characters an address may hold: letters, digits and the few marks our addresses use. Quotes,
    /// spaces, ';', '$', '`', '|', brackets and the like never reach an opener, whatever the opener does with them.</summary>
    static bool Allowed(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
          or '-' or '.' or '_' or '~' or ':' or '/' or '?' or '#' or '%' or '=' or '&' or '+' or ',';

    /// <summary>True for an absolute https address with a host, no user part, no leading '-', only plain characters
    /// and no longer than <see cref="MaxLength"/>.</summary>
    public static bool IsSafe(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(address) || address.Length > MaxLength || address[0] == '-') return false;
        foreach (var c in address) if (!Allowed(c)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(parsed.Host) || parsed.UserInfo.Length > 0) return false;
        uri = parsed;
        return true;
    }

    // a refused value may be long or hold control characters: the log gets a short, printable form
    static string Shown(string? address)
    {
        if (address is null) return "";
        var s = address.Length > 80 ? address[..80] + $"... ({address.Length} characters)" : address;
        return string.Create(s.Length, s, static (span, src) =>
        {
            for (int i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
    }
}
