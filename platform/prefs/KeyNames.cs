namespace Featherfall.Platform;

/// <summary>The keys and mouse buttons a control can be bound to, by the names the player reads and the settings file
/// keeps. The desktop turns each into its device code; the list is the one place both sides agree on.</summary>
public static class KeyNames
{
    public const string MouseLeft = "Mouse Left";
    public const string MouseRight = "Mouse Right";
    public const string MouseMiddle = "Mouse Middle";
    public const string Escape = "Escape";

    /// <summary>Every name a binding may hold.</summary>
    public static readonly IReadOnlyList<string> All = Build();

    /// <summary>Keys the game keeps for itself, with what they do: the window toggle, menu keys and walking.</summary>
    static readonly Dictionary<string, string> reserved = new(StringComparer.Ordinal)
    {
        ["F11"] = "switches fullscreen",
        ["Enter"] = "presses a panel's button",
        ["Tab"] = "moves between buttons",
        ["Backspace"] = "cancels a new key",
        ["Left Alt"] = "is held for Alt+Enter",
        ["Right Alt"] = "is held for Alt+Enter",
        ["W"] = "walks forward",
        ["A"] = "walks left",
        ["S"] = "walks back",
        ["D"] = "walks right",
        ["Up"] = "walks forward",
        ["Down"] = "walks back",
        ["Left"] = "walks left",
        ["Right"] = "walks right",
    };

    static readonly HashSet<string> known = new(All, StringComparer.Ordinal);

    public static bool IsKnown(string name) => known.Contains(name);

    /// <summary>What a reserved key does, or null when it is free to bind.</summary>
    public static string? ReservedFor(string name) => reserved.TryGetValue(name, out var what) ? what : null;

    static string[] Build()
    {
        var names = new List<string> { MouseLeft, MouseRight, MouseMiddle, "Mouse Back", "Mouse Forward" };
        for (char c = 'A'; c <= 'Z'; c++) names.Add(c.ToString());
        for (char c = '0'; c <= '9'; c++) names.Add(c.ToString());
        for (int f = 1; f <= 12; f++) names.Add("F" + f);
        names.AddRange(new[]
        {
            "Space", Escape, "Enter", "Tab", "Backspace", "Left Shift", "Right Shift", "Left Ctrl", "Right Ctrl",
            "Left Alt", "Right Alt", "Up", "Down", "Left", "Right", "Insert", "Delete", "Home", "End", "Page Up",
            "Page Down", "Minus", "Equal", "Comma", "Period", "Slash", "Semicolon", "Apostrophe", "Left Bracket",
            "Right Bracket", "Backslash", "Grave", "Caps Lock",
        });
        return names.ToArray();
    }
}
