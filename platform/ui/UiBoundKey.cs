using System.Text;

namespace Featherfall.Platform;

/// <summary>Shows the player's key for a control: on a button of the same object it becomes the button's key (shown
/// on it and pressing it), and a text of the same object can name it ("Press {Dog} to send the dog"). Both follow a
/// new binding at once.</summary>
public sealed class UiBoundKey : Component
{
    /// <summary>The control whose key the button takes ("Dog", "Pause", "Reload", ...); empty for none.</summary>
    public string input = "";
    /// <summary>Words for the text on this object, each "{Control}" replaced by that control's key; empty leaves the text alone.</summary>
    public string template = "";

    UiButton? button;
    UiText? text;
    int shown = int.MinValue;

    protected internal override void Wake()
    {
        button = GetComponent<UiButton>();
        text = GetComponent<UiText>();
        Show();
    }

    // fields set after the component was added (from code) are taken before its first frame
    protected internal override void Begin()
    {
        shown = int.MinValue;
        Show();
    }

    protected internal override void LateStep() => Show();

    void Show()
    {
        var bindings = Engine.Settings.Current.Bindings;
        if (bindings.Revision == shown) return;
        shown = bindings.Revision;
        if (button is not null && input.Length > 0)
        {
            if (InputBindings.IndexOf(input) < 0) Log.Warn($"{Owner.Path}: '{input}' is not a control that can be bound");
            else button.key = bindings.KeyOf(input);
        }
        if (text is not null && template.Length > 0) text.text = Fill(template, bindings);
    }

    /// <summary>The words with each "{Control}" replaced by its key; an unknown name is left as written.</summary>
    public static string Fill(string template, InputBindings bindings)
    {
        var sb = new StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(template, i, template.Length - i); break; }
            sb.Append(template, i, open - i);
            var name = template.Substring(open + 1, close - open - 1);
            if (InputBindings.IndexOf(name) >= 0) sb.Append(bindings.KeyOf(name));
            else sb.Append(template, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }
}
