using System.Numerics;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Session;

/// <summary>The pause card over the tutorial's hints, laid out at the window sizes players use.</summary>
[Collection(SceneCollection.Name)]
public sealed class PauseCardTests
{
    // DejaVu Sans averages well under this share of the size per letter for these words
    const float LetterWidth = 0.52f;
    // room kept between a label's words and its button's edges, in the card's own units
    const float Padding = 4f;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void Every_label_of_the_pause_card_fits_its_button_clear_of_the_edges_and_the_icon(int width, int height)
    {
        using var rig = new LevelRig("Level1");
        var ui = rig.Engine.GetSystem<UiSystem>();
        ui.ScreenSize = new Vector2(width, height);
        rig.Host.PressEscape();
        Assert.True(rig.Host.StepUntil(() => rig.PauseMenu.isOpen, 120));
        rig.Host.StepSeconds(1);

        var card = rig.Object("Canvas/PauseMenu/Card");
        int checkedLabels = 0;
        foreach (var child in card.Transform.Children)
        {
            var button = child.Owner;
            if (button.GetComponent<UiButton>() is null || button.Find("Label") is not { } label) continue;
            var b = ui.ScreenRectOf(button)!.Value;
            var l = ui.ScreenRectOf(label)!.Value;
            // the button's drawn width over its own width: the card's scale at this window size
            float scale = b.Width / button.GetComponent<UiRect>()!.size.X;
            float pad = Padding * scale;
            var text = label.GetComponent<UiText>()!;
            // a centred line of about this width: inside its label, clear of the button's edges and of the icon
            float wide = text.text.Length * text.fontSize * LetterWidth * scale;
            float left = l.Center.X - wide / 2f, right = l.Center.X + wide / 2f;
            string where = $"{button.Name} at {width}x{height}: \"{text.text}\" about {wide:0} px in label {l}, button {b}";
            Assert.True(wide <= l.Width, where);
            Assert.True(left >= b.X + pad && right <= b.X + b.Width - pad, where);
            if (button.Find("Icon") is { } icon)
            {
                var i = ui.ScreenRectOf(icon)!.Value;
                Assert.True(left >= i.X + i.Width, $"{where}, icon {i}");
            }
            checkedLabels++;
        }
        Assert.Equal(6, checkedLabels);
    }

    [Fact]
    public void The_pause_card_hides_the_tutorial_hint_behind_it()
    {
        using var rig = new LevelRig("Level1");
        Assert.NotNull(World.Find("/Tutorial/Hints/Hint0"));
        rig.Host.PressEscape();
        rig.Host.StepSeconds(1);
        Assert.NotNull(World.Find("/Tutorial/Hints/Hint0"));
        // the panel at rest, faded fully in, times its card's own colour: nothing of the hint may show through
        float shown = rig.Object("Canvas/PauseMenu").GetComponent<UiGroup>()!.alpha
                      * rig.Object("Canvas/PauseMenu/Card").GetComponent<UiImage>()!.color.A;
        Assert.Equal(1f, shown, 3);
    }
}
