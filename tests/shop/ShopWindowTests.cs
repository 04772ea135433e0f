using Featherfall.Tests.Desktop;
using Raylib_cs;

namespace Featherfall.Tests.Shop;

/// <summary>The shop in a real window: its showcase is drawn in 3D inside the panel, and it turns.</summary>
[Collection(RaylibCollection.Name)]
public sealed class ShopWindowTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("featherfall-shop-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string Shot(int frames)
    {
        var path = Path.Combine(folder, $"shop{frames}.png");
        var run = DesktopProgram.Run(new[] { "--scene", "Shop", "--frames", frames.ToString(), "--size", "1280x720", "--screenshot", path, "--data-dir", folder });
        Assert.True(run.ExitCode == 0, run.Error);
        return path;
    }

    [DisplayFact]
    public void The_gun_showcase_draws_a_model_over_the_panel_and_turns_between_frames()
    {
        var early = Raylib.LoadImage(Shot(20));
        var later = Raylib.LoadImage(Shot(50));
        try
        {
            // the showcase frame spans 60..660 × 200..620 on a 1280×720 window
            int differ = 0, model = 0, samples = 0;
            for (int y = 220; y < 600; y += 4)
                for (int x = 80; x < 640; x += 4)
                {
                    var a = Raylib.GetImageColor(early, x, y);
                    var b = Raylib.GetImageColor(later, x, y);
                    samples++;
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30) differ++;
                    // the podium's wood and the gun's steel stand apart from the dim brown backdrop
                    if (a.R > 150 || (a.B > a.R && a.B > 50)) model++;
                }
            Assert.True(model > samples / 50, $"only {model} of {samples} samples show a model");
            Assert.True(differ > samples / 200, $"only {differ} of {samples} samples changed: the showcase does not turn");
            // outside the showcase nothing moves
            var corner1 = Raylib.GetImageColor(early, 700, 660);
            var corner2 = Raylib.GetImageColor(later, 700, 660);
            Assert.Equal((corner1.R, corner1.G, corner1.B), (corner2.R, corner2.G, corner2.B));
        }
        finally
        {
            Raylib.UnloadImage(early);
            Raylib.UnloadImage(later);
        }
    }
}
