/*
 * Runs the sound system in a headless host, where time moves only as the test steps it. Most tests
 * make a silent clip of known length, play it through a SoundSource and then look at the
 * SoundSystem's Voices, the list of what is sounding or paused. The host must exist before a
 * source is made, because sources are created in the running World. The last two tests leave
 * voices aside and check how recipe JSON becomes samples, or is refused.
 */
using System.Text.Json;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

/// <summary>
/// World and Clock are static, so classes that use them share one collection: xUnit does not run
/// tests of the same collection in parallel.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class AudioTests
{
    /// <summary>
    /// Slack for the timing checks, which stop a little short of a sound's end and then step over
    /// it.
    /// </summary>
    const float Frame = 1f / 60f;

    static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    static HeadlessHost GameHost() => HeadlessHost.ForTests(contentRoot: ContentRoot);

    /// <summary>
    /// The sample count is seconds times Rate, rounded down, so the clip's length is known without
    /// any content file.
    /// </summary>
    static SoundClip Silence(float seconds) => SoundClip.FromSamples("test", new float[(int)(seconds * SoundClip.Rate)]);

    static SoundSource Source(SoundClip clip)
    {
        var s = World.Create("Speaker").AddComponent<SoundSource>();
        s.clip = clip;
        return s;
    }

    [Theory]
    [InlineData(0.5f, 1f, 1f, false)]
    [InlineData(0.5f, 2f, 1f, false)]
    [InlineData(0.6f, 0.5f, 1f, false)]
    [InlineData(0.5f, 1f, 0.5f, false)]
    [InlineData(0.5f, 1f, 0.5f, true)]
    public void A_sound_plays_for_its_length_over_its_pitch_on_game_time(float length, float pitch, float timeScale, bool realTime)
    {
        using var host = GameHost();
        var s = Source(Silence(length));
        s.pitch = pitch;
        s.realTime = realTime;
        Clock.Scale = timeScale;
        s.Play();
        // Pitch shortens and slow time stretches: 0.5 s at pitch 2 lasts 0.25 s, and at half speed
        // 1 s, unless realTime leaves the time scale out and it stays 0.5 s.
        float seconds = length / pitch / (realTime ? 1f : timeScale);
        // Stops two frames early, so the three frames stepped below end one frame past the sound's
        // end.
        host.StepSeconds(seconds - 2 * Frame);
        Assert.True(s.IsPlaying);
        var voice = Assert.Single(host.Engine.GetSystem<SoundSystem>().Voices);
        Assert.Same(s, voice.Source);
        Assert.Equal(pitch, voice.Pitch);
        host.StepFrames(3);
        Assert.False(s.IsPlaying);
        Assert.Empty(host.Engine.GetSystem<SoundSystem>().Voices);
    }

    [Fact]
    public void An_ended_voice_sounds_again_for_another_source_under_a_new_id_and_its_old_source_leaves_it_alone()
    {
        using var host = GameHost();
        var sound = host.Engine.GetSystem<SoundSystem>();
        var first = Source(Silence(0.1f));
        var second = Source(Silence(2f));
        second.volume = 0.5f;
        first.Play();
        var voice = Assert.Single(sound.Voices);
        // Kept as a number because the voice object itself is reused and its Id changes with the
        // next sound.
        int oldId = voice.Id;
        host.StepSeconds(0.5);
        Assert.Empty(sound.Voices);

        second.Play();
        var again = Assert.Single(sound.Voices);
        Assert.Same(voice, again);
        Assert.NotEqual(oldId, again.Id);
        Assert.Same(second, again.Source);
        Assert.Equal(0f, again.Time);
        // the first source's clip ended: the voice is not its own any more
        Assert.False(first.IsClipPlaying);
        Assert.True(second.IsClipPlaying);
        // Play without a clip must start nothing, and must not touch the voice that first once had
        // and second now uses.
        first.clip = null;
        first.Play();
        Assert.Same(again, Assert.Single(sound.Voices));
        host.StepSeconds(0.5);
        Assert.True(second.IsClipPlaying);
    }

    [Fact]
    public void Every_source_of_a_scene_sounds_at_once_on_voices_made_before_play()
    {
        using var host = GameHost();
        var sound = host.Engine.GetSystem<SoundSystem>();
        var clip = Silence(1f);
        var sources = Enumerable.Range(0, 40).Select(_ => Source(clip)).ToList();
        host.Step();
        // Starting 80 sounds and stepping once may allocate nothing. Sources and clip are made,
        // and one frame is stepped, before the measuring begins, so their cost stays out of the
        // count.
        Assert.Equal(0, Fixtures.BytesMadeBy(() =>
        {
            foreach (var s in sources)
            {
                s.Play();
                s.PlayOnce(clip);
            }
            host.Step();
        }));
        // Forty sources with two sounds each, one from Play and one from PlayOnce; a one-shot does
        // not replace the source's own clip.
        Assert.Equal(80, sound.Voices.Count);
        Assert.Equal(80, sound.Voices.Select(v => v.Id).Distinct().Count());
    }

    [Fact]
    public void Pause_holds_a_sound_until_it_is_unpaused_and_stop_ends_one_shots_too()
    {
        using var host = GameHost();
        var s = Source(Silence(0.5f));
        s.volume = 0.5f;
        s.Play();
        host.StepSeconds(0.25);
        s.Pause();
        // Ten times the clip's length, yet the voice stays in the list at 0.25 s, although
        // IsPlaying is false while it is paused.
        host.StepSeconds(5);
        Assert.False(s.IsPlaying);
        var voice = Assert.Single(host.Engine.GetSystem<SoundSystem>().Voices);
        Assert.True(voice.Paused);
        Assert.Equal(0.25f, voice.Time, 0.02f);
        s.UnPause();
        // 0.25 s were played before the pause, so this reaches 0.45 of 0.5 s, and the next 0.1 s
        // passes the end.
        host.StepSeconds(0.2);
        Assert.True(s.IsPlaying);
        host.StepSeconds(0.1);
        Assert.False(s.IsPlaying);

        s.PlayOnce(Silence(1f), 0.5f);
        host.Step();
        Assert.True(s.IsPlaying);
        // The one-shot's volume multiplies the source's: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, Assert.Single(host.Engine.GetSystem<SoundSystem>().Voices).Volume, 0.001f);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Empty(host.Engine.GetSystem<SoundSystem>().Voices);
    }

    [Fact]
    public void A_looping_sound_keeps_playing_and_switching_its_object_off_silences_it()
    {
        using var host = GameHost();
        var s = Source(Silence(0.3f));
        s.loop = true;
        s.playOnWake = true;
        // Play is not called here; switching the component off and on with playOnWake set is what
        // starts the sound.
        s.Enabled = false;
        s.Enabled = true;
        // More than six rounds of the 0.3 s clip, so the voice's time must have wrapped to stay in
        // range.
        host.StepSeconds(2.0);
        Assert.True(s.IsPlaying);
        var voice = Assert.Single(host.Engine.GetSystem<SoundSystem>().Voices);
        Assert.InRange(voice.Time, 0f, 0.3f);
        s.Owner.SetActive(false);
        Assert.False(s.IsPlaying);
        // While its object is off, a source starts neither one-shots nor its clip.
        s.PlayOnce(Silence(1f));
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Empty(host.Engine.GetSystem<SoundSystem>().Voices);
    }

    /// <summary>
    /// One case for each JSON file in the sounds folder, so a new recipe is tested without being
    /// listed here. Sorting keeps the order of cases steady.
    /// </summary>
    public static TheoryData<string> Recipes() =>
        new(Directory.GetFiles(Path.Combine(ContentRoot, "sounds"), "*.json").Select(Path.GetFileNameWithoutExtension).Order()!);

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Every_stock_recipe_synthesises_an_audible_sound_of_its_stated_length_the_same_each_time(string name)
    {
        using var host = GameHost();
        var clip = SoundClip.Load(name);
        var text = File.ReadAllText(Path.Combine(ContentRoot, "sounds", name + ".json"));
        var again = SoundClip.Parse(name, text);
        // Parsing the same text again must give equal samples, so any noise in a recipe has to be
        // repeatable.
        Assert.Equal(clip.Samples, again.Samples);
        var recipe = JsonDocument.Parse(text).RootElement;
        if (recipe.TryGetProperty("length", out var stated))
        {
            // A crossfade shortens the clip by its own length: 4 s with a crossfade of 0.5 s gives
            // 3.5 s.
            float fold = recipe.TryGetProperty("crossfade", out var c) ? c.GetSingle() : 0f;
            Assert.Equal(stated.GetSingle() - fold, clip.Length, 0.001f);
        }
        Assert.InRange(clip.Length, 0.02f, 30f);
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.05f, 1f);
        // The peak cannot show this: Max passes over NaN when other numbers are present.
        Assert.All(clip.Samples, x => Assert.True(float.IsFinite(x)));
    }

    [Theory]
    [InlineData("""{ "layers": [] }""", "at least one layer")]
    [InlineData("""{ "layers": [ { "wave": "organ", "length": 1 } ] }""", "unknown wave 'organ'")]
    [InlineData("""{ "layers": [ { "wave": "sine" } ] }""", "needs a 'length'")]
    [InlineData("""{ "layers": [ { "wave": "sine", "length": 1, "pich": 2 } ] }""", "unknown key 'pich'")]
    [InlineData("""{ "layers": [ { "notes": [[0, 0.5, "H4"]] } ] }""", "expected a note")]
    public void Wrong_recipes_are_refused_with_where_they_are_wrong(string json, string expected)
    {
        // The third argument is the path the message must quote; the name "bad" alone would not
        // tell a reader which file to open.
        var e = Assert.Throws<ContentException>(() => SoundClip.Parse("bad", json, "content/sounds/bad.json"));
        Assert.Contains("content/sounds/bad.json", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
