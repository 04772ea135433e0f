namespace Featherfall.Platform;

public enum BusyStyle { Small, Large }

/// <summary>The busy spinner: the game shows and starts it, the desktop draws it.</summary>
public sealed class BusyIndicator
{
    public BusyStyle Style { get; private set; } = BusyStyle.Small;
    public bool IsSpinning { get; private set; }

    public void Show(BusyStyle style) => Style = style;
    public void Start() => IsSpinning = true;
    public void Stop() => IsSpinning = false;
}
