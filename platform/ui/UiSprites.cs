using System.Numerics;

namespace Featherfall.Platform;

/// <summary>The natural sizes of the interface's sprites, in canvas units, for sizing an image to its picture.</summary>
public static class UiSprites
{
    /// <summary>The size of a sprite not listed here.</summary>
    public static readonly Vector2 DefaultSize = new(64, 64);

    static readonly Dictionary<string, Vector2> sizes = new()
    {
        ["panel"] = new(256, 256),
        ["button"] = new(160, 48),
        ["crosshair"] = new(48, 48),
        ["round"] = new(32, 32),
        // the scroller's page pips: the page shown gets the long one
        ["pip"] = new(14, 14),
        ["pip.on"] = new(34, 14),
    };

    public static Vector2 NativeSize(string sprite) => sizes.TryGetValue(sprite, out var s) ? s : DefaultSize;

    /// <summary>The desktop registers the sizes of the pictures it draws.</summary>
    public static void SetNativeSize(string sprite, Vector2 size) => sizes[sprite] = size;
}
