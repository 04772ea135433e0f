namespace Featherfall.Platform;

public enum FillMode { Horizontal, Vertical, Radial }

/// <summary>A coloured rectangle or a sprite, optionally filled only in part.</summary>
public sealed class UiImage : Component
{
    public Color color = Color.White;
    /// <summary>A procedural sprite name ("round", "crosshair", "star", "lock", "panel", ...) or "" for a plain rectangle.</summary>
    public string sprite = "";
    /// <summary>How much is drawn, from 0 to 1.</summary>
    public float fillAmount = 1f;
    public FillMode fillMode = FillMode.Horizontal;
    /// <summary>Takes touches (hit tests) when set.</summary>
    public bool raycastTarget = true;

    /// <summary>Sizes the image's rectangle to its sprite's natural size; a plain rectangle keeps its size.</summary>
    public void SetNativeSize()
    {
        if (sprite.Length == 0 || GetComponent<UiRect>() is not { } rect) return;
        rect.size = UiSprites.NativeSize(sprite);
    }
}
