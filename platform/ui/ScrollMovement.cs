namespace Featherfall.Platform;

/// <summary>How far a scroll view's content may travel.</summary>
public enum ScrollMovement
{
    /// <summary>Anywhere.</summary>
    Unrestricted,
    /// <summary>Never further out than the viewport's edges (content smaller than the viewport stays inside it).</summary>
    Clamped,
}
