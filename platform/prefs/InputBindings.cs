namespace Featherfall.Platform;

/// <summary>One control the player can bind: the named input it feeds (or "Dog" / "Pause"), the label shown, the default key.</summary>
public sealed record BoundAction(string Input, string Label, string DefaultKey);

/// <summary>Which key feeds each named input. One key serves one control: a binding that would share a key is
/// refused, and so is a key the game keeps for itself.</summary>
public sealed class InputBindings
{
    /// <summary>The dog button and the pause key are not buttons of the input layer but are bound all the same.</summary>
    public const string Dog = "Dog";
    public const string Pause = "Pause";

    /// <summary>Every bindable control, in the order the options screen lists them.</summary>
    public static readonly IReadOnlyList<BoundAction> Actions = new BoundAction[]
    {
        new("Fire1", "Fire", KeyNames.MouseLeft),
        new("Aim", "Aim", KeyNames.MouseRight),
        new("Reload", "Reload", "R"),
        new("ThrowGrenade", "Grenade", "G"),
        new("Melee", "Melee", "V"),
        new(Dog, "Send the dog", "F"),
        new("Jump", "Jump", "Space"),
        new("Crouch", "Crouch", "C"),
        new("Fire2", "Run", "Left Shift"),
        new(Pause, "Pause", KeyNames.Escape),
    };

    readonly string[] keys = new string[Actions.Count];

    public InputBindings() => Reset();

    /// <summary>Goes up by one with every change, so readers can tell cheaply that something moved.</summary>
    public int Revision { get; private set; }

    public void Reset()
    {
        for (int i = 0; i < keys.Length; i++) keys[i] = Actions[i].DefaultKey;
        Revision++;
    }

    /// <summary>Takes another set as a whole (it holds no shared or reserved key, as every set does).</summary>
    public void Assign(InputBindings other)
    {
        Array.Copy(other.keys, keys, keys.Length);
        Revision++;
    }

    /// <summary>Takes a whole set at once (controls not named keep their defaults), or refuses it with the first
    /// problem found: an unknown control or key, a reserved key, or one key on two controls.</summary>
    public bool TryAssign(IReadOnlyDictionary<string, string> wanted, out string problem)
    {
        var next = new string[keys.Length];
        for (int i = 0; i < next.Length; i++) next[i] = Actions[i].DefaultKey;
        foreach (var (input, key) in wanted)
        {
            int i = IndexOf(input);
            if (i < 0) { problem = $"'{input}' is not a control that can be bound"; return false; }
            if (!KeyNames.IsKnown(key)) { problem = $"'{key}' for {input} is not a key that can be bound"; return false; }
            if (KeyNames.ReservedFor(key) is { } use) { problem = $"{key} for {input} is kept by the game ({key} {use})"; return false; }
            next[i] = key;
        }
        for (int i = 0; i < next.Length; i++)
            for (int j = i + 1; j < next.Length; j++)
                if (next[i] == next[j]) { problem = $"{next[i]} is bound to both {Actions[i].Input} and {Actions[j].Input}"; return false; }
        Array.Copy(next, keys, keys.Length);
        Revision++;
        problem = "";
        return true;
    }

    public static int IndexOf(string input)
    {
        for (int i = 0; i < Actions.Count; i++) if (Actions[i].Input == input) return i;
        return -1;
    }

    /// <summary>The key bound to a control; throws for a control that does not exist.</summary>
    public string KeyOf(string input) => keys[Require(input)];

    /// <summary>The control a key feeds, or null.</summary>
    public string? InputOn(string key)
    {
        for (int i = 0; i < keys.Length; i++) if (keys[i] == key) return Actions[i].Input;
        return null;
    }

    /// <summary>Binds a key to a control. Refused, with the reason in the player's words, when the key is unknown,
    /// kept by the game, or already bound to another control; binding a control to its own key changes nothing.</summary>
    public bool TryBind(string input, string key, out string refusal)
    {
        int index = Require(input);
        refusal = "";
        if (!KeyNames.IsKnown(key)) { refusal = $"'{key}' is not a key that can be bound"; return false; }
        if (KeyNames.ReservedFor(key) is { } use) { refusal = $"{key} {use}"; return false; }
        if (keys[index] == key) return true;
        if (InputOn(key) is { } other)
        {
            refusal = $"{key} is already bound to {Actions[IndexOf(other)].Label}";
            return false;
        }
        keys[index] = key;
        Revision++;
        return true;
    }

    static int Require(string input)
    {
        int i = IndexOf(input);
        if (i < 0) throw new ArgumentException($"'{input}' is not a control that can be bound", nameof(input));
        return i;
    }
}
