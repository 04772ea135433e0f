namespace Featherfall.Platform;

/// <summary>A group over a widget subtree: its alpha fades them, and it can make them deaf to touches or let touches through.</summary>
public sealed class UiGroup : Component
{
    public float alpha = 1f;
    /// <summary>When off, the widgets below take no touches (a covering group swallows them).</summary>
    public bool interactable = true;
    /// <summary>When off, touches pass through the group's widgets to what lies beneath.</summary>
    public bool blocksTouches = true;
}
