/*
 * Checks the music object, the Settings volume control and the SensitivityControl across frames
 * and scene changes. MusicDontDestroy keeps one object in its static instance; a later copy is
 * destroyed, and the kept one plays on, taking over the copy's clip if that is a different one. A
 * new volume reaches the source on the next frame, whereas moving the sensitivity slider reaches
 * both look rotations within the call. Real scenes serve where their wiring matters, bare hosts
 * where a few components are enough.
 */
using Featherfall.Game.Hunter;
using Featherfall.Game.Menus;
using Featherfall.Platform;

namespace Featherfall.Tests.Menus;

/// <summary>The music kept across scenes, the volume control and the look-sensitivity slider.</summary>
[Collection(SceneCollection.Name)]
public sealed class MusicAndSettingsTests
{
    /// <summary>
    /// Picks voices by the loop's clip name, so other sounds playing in a level do not upset the
    /// count.
    /// </summary>
    static IEnumerable<SoundVoice> Music(Engine e) => e.GetSystem<SoundSystem>().Voices.Where(v => v.Clip.Name == "music.loop");

    [Fact]
    public void One_music_object_plays_on_unbroken_from_the_title_through_the_levels_and_the_menu()
    {
        using var rig = new MenuRig("Title");
        var kept = MusicDontDestroy.instance!;
        // This voice is held for the whole test: a loop started afresh would show up as a
        // different voice, or as one whose time had fallen back.
        var voice = Music(rig.Engine).Single();
        foreach (var scene in new[] { "Level1", "MainMenu", "Level2", "MainMenu" })
        {
            double before = voice.Time;
            rig.Engine.Scenes.LoadNow(scene);
            // a copy placed in the new scene is gone before its first frame is over
            rig.Host.Step();
            Assert.Same(kept, MusicDontDestroy.instance);
            Assert.Single(rig.Engine.FindAll<MusicDontDestroy>());
            Assert.Same(voice, Music(rig.Engine).Single());
            rig.Host.StepFrames(10);
            Assert.True(voice.Time > before, $"the loop stopped or restarted in {scene}");
        }
    }

    [Fact]
    public void A_copy_with_another_loop_hands_its_clip_to_the_kept_music()
    {
        using var host = Fixtures.Host();
        static SoundSource Copy(string clip)
        {
            var o = World.Create("Music");
            var s = o.AddComponent<SoundSource>();
            (s.clip, s.loop, s.realTime) = (SoundClip.FromSamples(clip, new float[22050]), true, true);
            // The source already plays when MusicDontDestroy joins it, so the second copy brings a
            // voice of its own, which must be gone by the final count of one.
            s.Play();
            o.AddComponent<MusicDontDestroy>();
            return s;
        }
        var first = Copy("summer");
        host.Step();
        var second = Copy("autumn");
        host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Equal(("autumn", true), (first.clip!.Name, first.IsClipPlaying));
        Assert.Single(host.Engine.GetSystem<SoundSystem>().Voices);
    }

    [Fact]
    public void The_volume_slider_at_0_silences_the_music_from_the_next_frame_and_a_new_scene_starts_from_its_own_value()
    {
        using var rig = new MenuRig("Title");
        rig.Engine.Scenes.LoadNow("MainMenu");
        rig.Host.Step();
        var voice = Music(rig.Engine).Single();
        double playedFor = voice.Time;
        var slider = rig.Get<UiSlider>("/Canvas/Volume/Slider");
        slider.SetValue(0f);
        // The slider has moved but no frame has run yet, so the voice keeps its old volume until
        // the step below.
        Assert.True(voice.Volume > 0f);
        rig.Host.Step();
        Assert.Equal(0f, voice.Volume);
        // the title's music object lives on: the menu's own copy is gone and its volume control found the kept one
        Assert.True(voice.Time > playedFor);

        rig.Engine.Scenes.LoadNow("Level2");
        rig.Host.StepFrames(2);
        // Level2 has its own Settings, whose musicVolume is 1, so the 0 chosen in the menu does
        // not carry over.
        Assert.True(voice.Volume > 0f);
        Assert.Equal(1f, rig.Engine.FindFirst<Settings>()!.musicVolume);
    }

    [Fact]
    public void The_volume_control_starts_music_that_is_not_playing_and_never_writes_to_a_removed_source()
    {
        using var host = Fixtures.Host();
        var source = World.Create("Radio").AddComponent<SoundSource>();
        source.clip = SoundClip.FromSamples("tune", new float[22050]);
        var settings = World.Create("Settings").AddComponent<Settings>();
        settings.musicSource = source;
        host.Step();
        // The test never calls Play: the volume control has started the source within its first
        // frame.
        Assert.True(source.IsClipPlaying);
        settings.updateVolume(0.25f);
        host.Step();
        Assert.Equal(0.25f, source.volume);
        // The source goes while settings still refers to it. The next two frames must run without
        // it, and the reference must have been dropped by then.
        World.Destroy(source.Owner);
        host.StepFrames(2);
        Assert.Null(settings.musicSource);
    }

    [Fact]
    public void The_pause_menus_slider_sets_the_normal_sensitivity_of_both_look_rotations_and_never_the_aiming_one()
    {
        using var rig = new Session.LevelRig("Level2");
        var slider = rig.Object("Canvas/PauseMenu/Card/Sensitivity/Slider").GetComponent<UiSlider>()!;
        var (pitch, heading) = (camerarotate.instance!, playerrotate.instance!);
        float aimPitch = pitch.aimSens, aimHeading = heading.aimSens;
        Assert.Equal((slider.value, slider.value), (pitch.normalSens, heading.normalSens));
        slider.SetValue(9.5f);
        Assert.Equal((9.5f, 9.5f, aimPitch, aimHeading), (pitch.normalSens, heading.normalSens, pitch.aimSens, heading.aimSens));
        // the slider stops short of 0: at 0 the view would not turn at all
        slider.SetValue(-3f);
        Assert.True(pitch.normalSens > 0f && heading.normalSens > 0f);
    }

    [Fact]
    public void A_sensitivity_slider_that_reaches_0_is_held_above_it()
    {
        using var host = Fixtures.Host();
        var slider = World.Create("Slider").AddComponent<UiSlider>();
        (slider.minValue, slider.maxValue, slider.value) = (0f, 10f, 0f);
        // The slider's range includes 0 and it stands there, so the control has to raise the value
        // to MinSensitivity itself and say so in a warning.
        var control = World.Create("Sensitivity").AddComponent<SensitivityControl>();
        control.sliderSens = slider;
        var eye = World.Create("Eye").AddComponent<camerarotate>();
        var body = World.Create("Body").AddComponent<playerrotate>();
        host.StepFrames(2);
        Assert.Equal(SensitivityControl.MinSensitivity, eye.normalSens);
        Assert.Equal(SensitivityControl.MinSensitivity, body.normalSens);
        Assert.Contains(host.Engine.Log.Warnings, w => w.Contains("sensitivity slider reaches 0"));
    }
}
