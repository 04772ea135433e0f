using System.Globalization;
using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>One line of the options screen, made from a row template in the scene: a label and the controls that
/// change one option. Its texts are rewritten only when their words change.</summary>
abstract class OptionRow
{
    protected OptionRow(SceneObject root, string label)
    {
        Root = root;
        // rows are found by what they set ("Options/Card/Right/Reload")
        root.Name = label;
        Text(root, "Label").text = label;
    }

    public SceneObject Root { get; }

    /// <summary>Shows the option's current value.</summary>
    public abstract void Refresh(PlayerSettings settings);

    protected static UiText Text(SceneObject row, string path) =>
        row.Find(path)?.GetComponent<UiText>() ?? row.Find(path)?.GetComponentInChildren<UiText>()
        ?? throw new InvalidOperationException($"{row.Path}: the row template needs a text at '{path}'");

    protected static UiButton Button(SceneObject row, string path) =>
        row.Find(path)?.GetComponent<UiButton>() ?? throw new InvalidOperationException($"{row.Path}: the row template needs a button at '{path}'");

    protected static void Show(UiText text, string words)
    {
        if (text.text != words) text.text = words;
    }
}

/// <summary>A choice among a few named values, stepped with its two arrow buttons (wrapping round).</summary>
sealed class ChoiceRow : OptionRow
{
    readonly UiText value;
    readonly string[] names;
    readonly Func<PlayerSettings, int> get;

    public ChoiceRow(SceneObject root, string label, string[] names, Func<PlayerSettings, int> get, Action<PlayerSettings, int> set,
        PlayerSettings settings) : base(root, label)
    {
        this.names = names;
        this.get = get;
        value = Text(root, "Value");
        Button(root, "Prev").Clicked += () => set(settings, (get(settings) + names.Length - 1) % names.Length);
        Button(root, "Next").Clicked += () => set(settings, (get(settings) + 1) % names.Length);
    }

    public override void Refresh(PlayerSettings settings) => Show(value, names[Math.Clamp(get(settings), 0, names.Length - 1)]);
}

/// <summary>A number on a slider, also stepped with its minus and plus buttons so the keyboard alone can set it.</summary>
sealed class SliderRow : OptionRow
{
    readonly UiText value;
    readonly UiSlider slider;
    readonly Func<PlayerSettings, float> get;
    readonly Func<float, string> format;

    public SliderRow(SceneObject root, string label, float min, float max, float step, Func<float, string> format,
        Func<PlayerSettings, float> get, Action<PlayerSettings, float> set, PlayerSettings settings) : base(root, label)
    {
        this.get = get;
        this.format = format;
        value = Text(root, "Value");
        slider = root.Find("Slider")?.GetComponent<UiSlider>()
            ?? throw new InvalidOperationException($"{root.Path}: the row template needs a slider at 'Slider'");
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValue(get(settings));
        slider.ValueChanged += v => set(settings, v);
        // a step lands on the step's grid, so repeated presses read as round numbers
        Button(root, "Minus").Clicked += () => set(settings, Snap(get(settings) - step, step, min, max));
        Button(root, "Plus").Clicked += () => set(settings, Snap(get(settings) + step, step, min, max));
    }

    static float Snap(float v, float step, float min, float max) => Math.Clamp(MathF.Round(v / step) * step, min, max);

    public override void Refresh(PlayerSettings settings)
    {
        float v = get(settings);
        // the slider follows the option without calling back into it
        if (slider.value != v) slider.value = v;
        Show(value, format(v));
    }

    public static string Percent(float v) => MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + "%";
}

/// <summary>A control's key; pressing the button waits for the new key.</summary>
sealed class BindRow : OptionRow
{
    public const string Waiting = "Press a key";

    readonly UiText key;

    public BindRow(SceneObject root, BoundAction action, Action<BindRow> listen) : base(root, action.Label)
    {
        Input = action.Input;
        Label = action.Label;
        key = Text(root, "Key");
        Button(root, "Key").Clicked += () => listen(this);
    }

    public string Input { get; }
    public string Label { get; }
    public bool Listening { get; set; }

    public override void Refresh(PlayerSettings settings) => Show(key, Listening ? Waiting : settings.Bindings.KeyOf(Input));
}
