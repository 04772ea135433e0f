using Featherfall.Platform;

namespace Featherfall.Game.Shop;

/// <summary>Scales its canvas so the whole reference layout fits the window: by the width on windows narrower than
/// the reference shape, by the height on wider ones (the shop's side-by-side panels would be cut off otherwise).</summary>
public sealed class CanvasFit : Component
{
    UiCanvas? canvas;

    protected override void Begin() => canvas = GetComponent<UiCanvas>();

    protected override void Step()
    {
        if (canvas is null) return;
        var screen = Engine.GetSystem<UiSystem>().ScreenSize;
        var reference = canvas.referenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f) return;
        float match = screen.X / screen.Y < reference.X / reference.Y ? 0f : 1f;
        if (canvas.match != match) canvas.match = match;
    }
}
