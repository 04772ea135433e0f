using Featherfall.Platform;

namespace Featherfall.Game.Shop;

/// <summary>The price of one shop item, on the item's own object.</summary>
public sealed class ModelSpecs : Component
{
    /// <summary>Price in coins.</summary>
    public int Worth;
}
