using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>What the three loading bars share: each watches one load handle and shows its progress as a whole
/// percentage ("99%" until the load is really done) and as the fill of the bar image on its own object.</summary>
public abstract class LoadingBar : Component
{
    public float Fill_Amount;
    public UiText? _MyText;

    UiImage? bar;
    // a handle already there when the bar's scene starts belongs to an earlier load: it is never shown as this one
    SceneLoadOperation? stale;
    int shownPercent = -1;

    /// <summary>The load this bar follows; empty while none has been started.</summary>
    protected abstract SceneLoadOperation? Watched { get; }

    protected override void Begin()
    {
        bar = GetComponent<UiImage>();
        Fill_Amount = 0f;
        Show(0);
        if (bar is not null) Fill_Amount = bar.fillAmount;
        stale = Watched;
    }

    protected override void Step()
    {
        var load = Watched;
        if (load is null || ReferenceEquals(load, stale)) return;
        Fill_Amount = load.Progress;
        if (bar is not null) bar.fillAmount = Fill_Amount;
        Show(Percent(Fill_Amount));
        Updated();
    }

    /// <summary>Runs after each frame that read the load.</summary>
    protected virtual void Updated() { }

    /// <summary>The share of a percent is dropped: a load at 0.999 reads 99. Worked in single precision, where
    /// 0.9 × 100 rounds to exactly 90 (in doubles the stored 0.89999998 would read 89).</summary>
    public static int Percent(float progress) => (int)MathF.Floor(Math.Clamp(progress, 0f, 1f) * 100f);

    void Show(int percent)
    {
        if (percent == shownPercent || _MyText is null) return;
        shownPercent = percent;
        _MyText.text = Texts[percent];
    }

    static readonly string[] Texts = BuildTexts();

    static string[] BuildTexts()
    {
        var t = new string[101];
        for (int i = 0; i <= 100; i++) t[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return t;
    }
}
