/*
 * Checks how the player's options reach the desktop and the sound system. The first class needs no
 * engine: it compares key names with device codes, and settings merged with command-line options
 * in a WindowPlan. The second runs a headless host, changes the volumes while sounds play, and
 * reads the result from the SoundSystem's voices after a step.
 */
using Featherfall.Desktop;
using Featherfall.Desktop.Input;
using Featherfall.Platform;

namespace Featherfall.Tests.Desktop;

/// <summary>The desktop's side of the player's options: key names to device codes, and the window they ask for.</summary>
public sealed class DesktopSettingsTests
{
    [Fact]
    public void Every_key_a_binding_can_hold_has_one_device_code_and_reads_back_as_its_name()
    {
        var seen = new HashSet<DeviceKey>();
        foreach (var name in KeyNames.All)
        {
            var key = KeyTable.Of(name);
            // Add returns false for a code already seen, so two names that map to one key or mouse
            // button fail here.
            Assert.True(seen.Add(key), $"{name} shares its device code");
            Assert.Equal(name, key.IsMouse ? KeyTable.NameOf(key.Button!.Value) : KeyTable.NameOf(key.Key));
        }
        // A default key outside the known names would escape the loop above, which covers
        // KeyNames.All only.
        foreach (var a in InputBindings.Actions) Assert.True(KeyNames.IsKnown(a.DefaultKey), a.DefaultKey);
    }

    /// <summary>
    /// Vsync is on only when both the settings and the run want it. A run cap of 0 leaves the
    /// settings' cap, so 60 with 0 stays 60, while 60 with 30 gives 30.
    /// </summary>
    [Theory]
    // settings vsync, settings cap, fullscreen, run vsync, run cap -> vsync, cap
    [InlineData(true, 0, false, true, 0, true, 0)]
    [InlineData(true, 144, true, true, 0, true, 144)]
    [InlineData(true, 60, false, false, 0, false, 60)]   // --no-vsync for this run only
    [InlineData(false, 60, false, true, 30, false, 30)]  // --fps-cap wins over the option
    public void The_window_takes_the_options_with_the_command_line_on_top(bool vsync, int cap, bool fullscreen, bool runVsync, int runCap, bool planVsync, int planCap)
    {
        var s = new PlayerSettings { VSync = vsync, FrameCap = cap, WindowMode = fullscreen ? WindowMode.Fullscreen : WindowMode.Windowed };
        var plan = WindowPlan.For(s, new DesktopOptions { VSync = runVsync, FpsCap = runCap });
        Assert.Equal(new WindowPlan(planVsync, planCap, fullscreen), plan);
    }
}

/// <summary>The master and effects volumes scale what the engine plays; the music follows the master only.</summary>
[Collection(SceneCollection.Name)]
public sealed class VolumeSettingsTests
{
    /// <summary>
    /// The source's own volume is 0.5. An effect is heard at 0.5 * master * effects, so 1 and 0.2
    /// give 0.1; music leaves out the effects factor, so master 0.5 with effects 0 still gives
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false, 0.5f)]
    [InlineData(0.5f, 1f, false, 0.25f)]
    [InlineData(1f, 0.2f, false, 0.1f)]
    [InlineData(1f, 0.2f, true, 0.5f)]
    [InlineData(0.5f, 0f, true, 0.25f)]
    [InlineData(0f, 1f, true, 0f)]
    public void A_sound_plays_at_its_volume_times_the_players_volumes(float master, float effects, bool music, float heard)
    {
        using var host = HeadlessHost.ForTests();
        var speaker = World.Create("Speaker").AddComponent<SoundSource>();
        speaker.clip = SoundClip.FromSamples("tone", new float[SoundClip.Rate]);
        speaker.volume = 0.5f;
        speaker.music = music;
        // The clip holds one second of silent samples; looping keeps its voice alive however many
        // steps are run.
        speaker.loop = true;
        speaker.Play();
        // The voice is started before the volumes change, so the second step must adjust a sound
        // that is already playing.
        host.Step();
        var settings = host.Engine.Settings.Current;
        settings.MasterVolume = master;
        settings.EffectsVolume = effects;
        host.Step();
        var voice = Assert.Single(host.Engine.GetSystem<SoundSystem>().Voices);
        Assert.Equal(heard, voice.Volume, 4);
    }

    [Fact]
    public void The_kept_music_object_plays_on_the_music_channel()
    {
        using var host = HeadlessHost.ForTests(contentRoot: Path.Combine(AppContext.BaseDirectory, "content"));
        host.Load("MainMenu");
        host.Step();
        var music = Featherfall.Game.Menus.MusicDontDestroy.Kept!.Source!;
        Assert.True(music.music);
        // With effects at zero, an ordinary sound would be silent, so a voice above 0 shows that
        // the menu's music skips that volume.
        host.Engine.Settings.Current.EffectsVolume = 0f;
        host.Step();
        Assert.Contains(host.Engine.GetSystem<SoundSystem>().Voices, v => v.Source == music && v.Volume > 0f);
    }
}
