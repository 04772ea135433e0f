/*
 * Runs the desktop program on Level2 over a store that already counts five levels cleared, then
 * reads the printed frame count and the saved store to see that the run ended by itself.
 */
using System.Text.RegularExpressions;
using Featherfall.Game.Session;
using Featherfall.Platform;
using Featherfall.Tests.Desktop;

namespace Featherfall.Tests.Robust;

public sealed class AutoplayStopTests
{
    [Fact]
    public void A_headless_autoplay_of_a_level_cleared_before_stops_when_the_level_is_decided()
    {
        using var data = new TempDir();
        var store = new PrefStore(data.File(PrefStore.FileName), new DiagnosticLog(null));
        store.SetInt(PrefKeys.LevelsCleared, 5);
        store.SetInt(PrefKeys.MissionSelected, 1);
        Assert.True(store.Flush());

        var run = DesktopProgram.Run(new[] { "--headless", "--autoplay", "--scene", "Level2", "--seed", "7", "--frames", "40000", "--data-dir", data.Path });
        Assert.True(run.ExitCode == 0, run.Error);
        int frames = int.Parse(Regex.Match(run.Output, @"frames: (\d+)").Groups[1].Value);
        // A run that went on to its --frames limit would report about 40000, so the ceiling of
        // 20000 tells an early stop from running out of frames.
        Assert.InRange(frames, 1, 20000);
        var after = new PrefStore(data.File(PrefStore.FileName), new DiagnosticLog(null));
        Assert.Equal("23,", after.GetString(PrefKeys.Stars));
        Assert.Equal(5, after.GetInt(PrefKeys.LevelsCleared));
    }
}
