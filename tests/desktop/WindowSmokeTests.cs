/*
 * Runs the desktop program as a whole with a fixed number of frames, then judges it by its exit
 * code, its error output and, for the drawing tests, the screenshot it saved. Two of the tests
 * first write a small content folder of their own and point the program at it through
 * FEATHERFALL_CONTENT. Picture loads the saved PNG and offers the pixel lookups that the colour
 * checks rest on. Those checks use wide margins and regions instead of exact pixels.
 */
using Raylib_cs;

namespace Featherfall.Tests.Desktop;

/// <summary>The program in a real window (a virtual screen in CI): it draws, and its screenshot is right.</summary>
[Collection(RaylibCollection.Name)]
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// One temporary folder per test holds the program's data, the screenshot and any content made
    /// for it, so a single recursive delete clears up.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("featherfall-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DisplayFact]
    public void The_showcase_draws_a_full_window_picture_of_sky_ground_and_gun()
    {
        var shot = Path.Combine(folder, "showcase.png");
        var run = DesktopProgram.Run(new[] { "--scene", "Showcase", "--frames", "30", "--size", "960x540", "--screenshot", shot, "--data-dir", folder });

        // Checked before the picture is opened, so a failed run reports its own error output and
        // not a missing file.
        Assert.True(run.ExitCode == 0, run.Error);
        using var image = new Picture(shot);
        Assert.Equal((960, 540), (image.Width, image.Height));
        // sky above, ground below, and the rifle over the lower right: far from one flat colour
        var sky = image.At(480, 60);
        var ground = image.At(40, 440);
        Assert.True(sky.B > sky.G && sky.B > sky.R, $"sky should be blue, was {sky}");
        Assert.True(ground.G > ground.B && ground.G > ground.R, $"ground should be green, was {ground}");
        // Sampling every eighth pixel of 960 by 540 gives 120 by 68, or 8160 samples, of which
        // more than 200 must differ in colour.
        Assert.True(image.DistinctColours(step: 8) > 200, "the picture is nearly one colour");
    }

    /// <summary>A scene made to show the conversion of coordinates and the weapon pass: a red cube to the right
    /// (+X) in front of a blue wall, and a green cube behind the wall that only the depth-clearing camera sees.</summary>
    const string Probe = """
        { "name": "Probe", "objects": [
          { "name": "Camera", "components": {
              "ViewCamera": { "isMain": true, "fieldOfView": 60, "layerMask": -257, "background": "#000000" } },
            "children": [ { "name": "Weapon", "components": {
              "ViewCamera": { "fieldOfView": 60, "depth": 1, "clearDepthOnly": true, "layerMask": 256 } } } ] },
          { "name": "Wall", "position": [0, 0, 4], "scale": [20, 20, 0.1],
            "components": { "ModelRenderer": { "model": "cube", "color": "#0000FF", "lit": false } } },
          { "name": "Right", "position": [1.2, 0, 3], "scale": [0.5, 0.5, 0.5],
            "components": { "ModelRenderer": { "model": "cube", "color": "#FF0000", "lit": false } } },
          { "name": "Gun", "layer": 8, "position": [0, -0.9, 6], "scale": [0.8, 0.8, 0.8],
            "components": { "ModelRenderer": { "model": "cube", "color": "#00FF00", "lit": false } } } ] }
        """;

    /// <summary>
    /// The masks in Probe split the scene between the cameras: layer 8 is bit 256, and -257 has
    /// every bit set except that one. The main camera thus skips the green cube and the weapon
    /// camera draws nothing else. The cube stands at z 6, behind the wall at z 4, so it shows only
    /// if depth is cleared between the passes.
    /// </summary>
    [DisplayFact]
    public void Plus_x_is_drawn_on_the_right_and_the_weapon_pass_draws_over_nearer_world()
    {
        var content = Path.Combine(folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": ["Probe"] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "Probe.json"), Probe);
        var shot = Path.Combine(folder, "probe.png");

        // No scene is named on the command line; Probe is the only one listed in build.json.
        var run = DesktopProgram.Run(new[] { "--frames", "3", "--size", "640x360", "--screenshot", shot, "--data-dir", folder },
            new Dictionary<string, string> { ["FEATHERFALL_CONTENT"] = content });

        Assert.True(run.ExitCode == 0, run.Error);
        using var image = new Picture(shot);
        var red = image.Where(c => c.R > 200 && c.G < 60 && c.B < 60);
        var green = image.Where(c => c.G > 200 && c.R < 60 && c.B < 60);
        Assert.NotEmpty(red);
        // The cube is 0.5 wide and centred at x 1.2, so it spans 0.95 to 1.45 and lies wholly on
        // one side. A mirrored x axis would put it left of column 320.
        Assert.True(red.Min(p => p.x) > 320, "the cube at +X should lie right of the centre");
        Assert.NotEmpty(green);
        // The cube's top is at y -0.5 (-0.9 plus half of 0.8), so all of it must fall below row
        // 180, the middle of 360; an upside-down picture would fail here.
        Assert.True(green.Min(p => p.y) > 180, "the weapon-pass cube sits below the centre");
        Assert.InRange(green.Average(p => p.x), 290, 350);
        // Blue in the corner also shows that the weapon pass cleared only depth: clearing colour
        // too would have wiped the wall.
        var corner = image.At(20, 20);
        Assert.True(corner.B > 200 && corner.R < 60, $"the wall fills the view, corner was {corner}");
    }

    [DisplayFact]
    public void Sounds_play_through_a_sound_device_that_finishes_them_at_once()
    {
        // a null ALSA device: a real device to the program, which ends every sound at once (loops restart)
        var home = Path.Combine(folder, "home");
        Directory.CreateDirectory(home);
        // ALSA reads this file from the home directory, so the run below gets HOME set to this
        // folder and the user's own sound settings stay untouched.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var content = Path.Combine(folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "sounds"));
        // The content folder replaces the usual one for this run, so the clips that the scene
        // names must be copied into it.
        foreach (var clip in new[] { "wind.loop", "ui.click" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "sounds", clip + ".json"), Path.Combine(content, "sounds", clip + ".json"));
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": ["Noise"] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "Noise.json"), """
            { "name": "Noise", "objects": [
              { "name": "Camera", "components": { "ViewCamera": { } } },
              { "name": "Wind", "components": { "SoundSource": { "clip": "wind.loop", "loop": true, "playOnWake": true, "volume": 0.4 } } },
              { "name": "Clicks", "components": { "SoundSource": { "clip": "ui.click", "loop": true, "playOnWake": true, "pitch": -1.5 } } },
              { "name": "Once", "components": { "SoundSource": { "clip": "ui.click", "playOnWake": true } } } ] }
            """);

        // Forty frames give the looping sources time to end and restart repeatedly; one of them
        // has a negative pitch, which must not upset the run either.
        var run = DesktopProgram.Run(new[] { "--frames", "40", "--size", "320x180", "--data-dir", folder },
            new Dictionary<string, string> { ["FEATHERFALL_CONTENT"] = content, ["HOME"] = home });

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.DoesNotContain("AUDIO: Failed", run.Error);
        // A zero exit code is not enough: a sound problem may only be logged, so the word in any
        // letter case fails the test.
        Assert.DoesNotContain("error", run.Error, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A PNG read back through Raylib (which needs no window for images).</summary>
    sealed class Picture : IDisposable
    {
        /// <summary>
        /// Raylib keeps the pixels in unmanaged memory that the garbage collector does not free, so
        /// each Picture has to be disposed, as the tests do with using.
        /// </summary>
        readonly Image image;

        public Picture(string path)
        {
            Assert.True(File.Exists(path), $"no screenshot at {path}");
            image = Raylib.LoadImage(path);
            Assert.True(Raylib.IsImageValid(image), $"{path} is not a readable image");
        }

        public int Width => image.Width;
        public int Height => image.Height;
        public Color At(int x, int y) => Raylib.GetImageColor(image, x, y);

        public int DistinctColours(int step)
        {
            // Alpha is left out of the key, so pixels that differ only in transparency count as
            // one colour.
            var seen = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < Height; y += step)
                for (int x = 0; x < Width; x += step) { var c = At(x, y); seen.Add((c.R, c.G, c.B)); }
            return seen.Count;
        }

        public List<(int x, int y)> Where(Func<Color, bool> test)
        {
            // Only every second row and column is tested, but positions are kept in full image
            // coordinates, so callers can compare them with the window size directly. A detail one
            // pixel thin can be missed.
            var found = new List<(int, int)>();
            for (int y = 0; y < Height; y += 2)
                for (int x = 0; x < Width; x += 2) if (test(At(x, y))) found.Add((x, y));
            return found;
        }

        public void Dispose() => Raylib.UnloadImage(image);
    }
}
