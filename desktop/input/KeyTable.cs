using Featherfall.Platform;
using Raylib_cs;

namespace Featherfall.Desktop.Input;

/// <summary>A bound key's device code: a keyboard key or a mouse button, for each name of <see cref="KeyNames"/>.</summary>
public readonly record struct DeviceKey(KeyboardKey Key, MouseButton? Button)
{
    public bool IsMouse => Button is not null;
}

/// <summary>Turns the names bindings keep into device codes and back.</summary>
public static class KeyTable
{
    static readonly Dictionary<string, DeviceKey> byName = Build();
    static readonly Dictionary<KeyboardKey, string> byKey = byName.Where(p => !p.Value.IsMouse).ToDictionary(p => p.Value.Key, p => p.Key);
    static readonly Dictionary<MouseButton, string> byButton = byName.Where(p => p.Value.IsMouse).ToDictionary(p => p.Value.Button!.Value, p => p.Key);

    /// <summary>The device code of a key name; throws for a name the bindings cannot hold.</summary>
    public static DeviceKey Of(string name) =>
        byName.TryGetValue(name, out var k) ? k : throw new ArgumentException($"'{name}' is not a key name", nameof(name));

    /// <summary>Every name with its device code, to read the devices once a frame without allocating.</summary>
    public static readonly (string Name, DeviceKey Key)[] All = byName.Select(p => (p.Key, p.Value)).ToArray();

    /// <summary>The name of a keyboard key (the keypad's Enter is Enter), or null for a key no control can use.</summary>
    public static string? NameOf(KeyboardKey key) =>
        key == KeyboardKey.KpEnter ? "Enter" : byKey.TryGetValue(key, out var n) ? n : null;
    public static string? NameOf(MouseButton button) => byButton.TryGetValue(button, out var n) ? n : null;

    /// <summary>The mouse buttons that have names, for reading presses.</summary>
    public static IEnumerable<MouseButton> Buttons => byButton.Keys;

    static Dictionary<string, DeviceKey> Build()
    {
        var t = new Dictionary<string, DeviceKey>(StringComparer.Ordinal)
        {
            [KeyNames.MouseLeft] = new(KeyboardKey.Null, MouseButton.Left),
            [KeyNames.MouseRight] = new(KeyboardKey.Null, MouseButton.Right),
            [KeyNames.MouseMiddle] = new(KeyboardKey.Null, MouseButton.Middle),
            ["Mouse Back"] = new(KeyboardKey.Null, MouseButton.Back),
            ["Mouse Forward"] = new(KeyboardKey.Null, MouseButton.Forward),
        };
        for (char c = 'A'; c <= 'Z'; c++) t[c.ToString()] = new(Enum.Parse<KeyboardKey>(c.ToString()), null);
        string[] digits = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };
        for (int d = 0; d < 10; d++) t[d.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new(Enum.Parse<KeyboardKey>(digits[d]), null);
        for (int f = 1; f <= 12; f++) t["F" + f] = new(Enum.Parse<KeyboardKey>("F" + f), null);
        (string, KeyboardKey)[] named =
        {
            ("Space", KeyboardKey.Space), (KeyNames.Escape, KeyboardKey.Escape), ("Enter", KeyboardKey.Enter), ("Tab", KeyboardKey.Tab),
            ("Backspace", KeyboardKey.Backspace), ("Left Shift", KeyboardKey.LeftShift), ("Right Shift", KeyboardKey.RightShift),
            ("Left Ctrl", KeyboardKey.LeftControl), ("Right Ctrl", KeyboardKey.RightControl), ("Left Alt", KeyboardKey.LeftAlt),
            ("Right Alt", KeyboardKey.RightAlt), ("Up", KeyboardKey.Up), ("Down", KeyboardKey.Down), ("Left", KeyboardKey.Left),
            ("Right", KeyboardKey.Right), ("Insert", KeyboardKey.Insert), ("Delete", KeyboardKey.Delete), ("Home", KeyboardKey.Home),
            ("End", KeyboardKey.End), ("Page Up", KeyboardKey.PageUp), ("Page Down", KeyboardKey.PageDown), ("Minus", KeyboardKey.Minus),
            ("Equal", KeyboardKey.Equal), ("Comma", KeyboardKey.Comma), ("Period", KeyboardKey.Period), ("Slash", KeyboardKey.Slash),
            ("Semicolon", KeyboardKey.Semicolon), ("Apostrophe", KeyboardKey.Apostrophe), ("Left Bracket", KeyboardKey.LeftBracket),
            ("Right Bracket", KeyboardKey.RightBracket), ("Backslash", KeyboardKey.Backslash), ("Grave", KeyboardKey.Grave),
            ("Caps Lock", KeyboardKey.CapsLock),
        };
        foreach (var (name, key) in named) t[name] = new(key, null);
        return t;
    }
}
