/*
 * Checks the animation code from the JSON data up to the objects it moves. AnimClip.Parse and
 * AnimatorGraph.Parse turn text into clips and state graphs; ClipPlayer plays clips by name, while
 * StateAnimator walks a graph as its parameters change. Most tests build a small object in a
 * headless host, set it going, step time and compare the pose or state with values worked out by
 * hand. Others test a track without a host, load the stock assets, or feed in broken data and
 * check that the error says where it is wrong.
 */
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

/// <summary>
/// World and Clock are static, and xUnit does not run tests of one collection in parallel, so tests
/// here cannot disturb each other's scene or time scale.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class AnimationTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// The content root is the folder beside the test binaries, which is where clips and graphs
    /// loaded by name are looked up.
    /// </summary>
    static HeadlessHost GameHost() => HeadlessHost.ForTests(contentRoot: Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so the single braces stay as JSON.
    /// </summary>
    static AnimClip Clip(string name, float length, bool loop, string tracks = "[]") =>
        AnimClip.Parse(name, $$"""{ "length": {{length}}, "loop": {{(loop ? "true" : "false")}}, "tracks": {{tracks}} }""");

    /// <summary>
    /// The player gets a child named "Child" because the tracks in these tests address their target
    /// by that path.
    /// </summary>
    static ClipPlayer Player(string name, bool auto, params AnimClip[] clips)
    {
        var o = World.Create(name);
        World.Create("Child", o.Transform);
        var p = o.AddComponent<ClipPlayer>();
        p.playAutomatically = auto;
        p.clips = clips;
        return p;
    }

    /// <summary>
    /// For example, 0.4 s at speed 0.5 lasts 0.8 s, or 48 frames: the test looks after 46 frames,
    /// when the clip must still play, and after 49, when it must have ended.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0.4f, 0.5f)]
    [InlineData(1.0f, 1.1f)]
    public void A_clip_plays_for_its_length_divided_by_its_speed(float length, float speed)
    {
        using var host = GameHost();
        var p = Player("Gun", auto: false, Clip("fire", length, loop: false), Clip("idle", 1f, loop: true));
        p.SetSpeed("fire", speed);
        p.Play("fire");
        float seconds = length / speed;
        host.StepSeconds(seconds - 2 * Frame);
        Assert.True(p.IsPlaying());
        Assert.True(p.IsPlaying("fire"));
        Assert.False(p.IsPlaying("idle"));
        Assert.Equal("fire", p.CurrentClip);
        host.StepFrames(3);
        Assert.False(p.IsPlaying());
        Assert.Equal("", p.CurrentClip);
        // Length stays that of the clip itself and is not divided by the speed.
        Assert.Equal(length, p.Length("fire"));
        Assert.Equal(speed, p.GetSpeed("fire"));
    }

    [Fact]
    public void The_default_clip_starts_and_loops_by_itself_and_playing_it_again_carries_on()
    {
        using var host = GameHost();
        var wing = Clip("fly", 0.4f, loop: true, """[ { "path": "Child", "property": "rotation", "keys": [[0, [0, 0, 30]], [0.2, [0, 0, -30]], [0.4, [0, 0, 30]]] } ]""");
        var p = Player("Bird", auto: true, Clip("die", 0.5f, loop: false));
        host.Step();
        Assert.True(p.IsPlaying("die"));
        p.DefaultClip = wing;
        // Setting DefaultClip alone is not relied on to switch clips; turning the player off and
        // on makes it start its default clip again, now "fly" instead of "die".
        p.Enabled = false;
        p.Enabled = true;
        host.StepSeconds(2.0);
        Assert.True(p.IsPlaying("fly"));
        host.StepSeconds(0.1);
        p.Play("fly");
        // Time keeps counting across loops instead of wrapping at 0.4 s, and a Play of the clip
        // already running does not reset it. A restart would read about 0 here.
        Assert.Equal(2.1f, p.Time, 0.02f);

        // at 2.2 s the loop is half way through its fifth round: the wing is at the low key
        host.StepSeconds(0.1);
        // 2.2 / 0.4 is 5.5 loops, which puts the clip at 0.2 s, the key at -30 degrees. DeltaAngle
        // measures from 0 with a sign, so 330 and -30 count as the same angle.
        var z = Motion.ToEuler(p.Owner.Find("Child")!.Transform.LocalRotation).Z;
        Assert.Equal(-30f, Motion.DeltaAngle(0f, z), 0.5f);
        p.Play("die");
        Assert.False(p.IsPlaying("fly"));
        // A name that is not among the player's clips is an error, not a silent no-op.
        Assert.Throws<InvalidOperationException>(() => p.Play("swim"));
    }

    // rotation keys an arc apart: a wing's beat, past a half turn (the short way round is taken), a hair apart
    // (eased straight), the same, a whole turn; then pairs drawn at random
    public static TheoryData<float, float, float, float, float, float, string> RotationPairs()
    {
        var data = new TheoryData<float, float, float, float, float, float, string>
        {
            { 0, 0, 48, 0, 0, -36, "linear" },
            { 0, 0, 48, 0, 0, -36, "smooth" },
            { 10, 0, 0, 0, 270, 0, "linear" },
            { 0, 30, 0, 0, 30.0001f, 0, "linear" },
            { 5, 5, 5, 5, 5, 5, "smooth" },
            { 0, 0, 0, 0, 360, 0, "linear" },
        };
        // The fixed seed gives the same 40 pairs on a given runtime, so a failing row can be run
        // again. Angles run from -360 up to 360 degrees, and the ease alternates between linear
        // and smooth.
        var dice = new Random(7);
        float Angle() => (float)(dice.NextDouble() * 720 - 360);
        for (int i = 0; i < 40; i++) data.Add(Angle(), Angle(), Angle(), Angle(), Angle(), Angle(), i % 2 == 0 ? "linear" : "smooth");
        return data;
    }

    [Theory]
    [MemberData(nameof(RotationPairs))]
    public void A_rotation_track_eases_between_its_keys_to_the_bit_as_a_slerp_of_them(float ax, float ay, float az, float bx, float by, float bz, string ease)
    {
        // The R format writes each float so that it reads back as the same value, so the keys are
        // not rounded on their way through the text.
        var clip = AnimClip.Parse("turn", $$"""
            { "length": 1, "tracks": [ { "property": "rotation", "ease": "{{ease}}",
              "keys": [[0, [{{ax:R}}, {{ay:R}}, {{az:R}}]], [1, [{{bx:R}}, {{by:R}}, {{bz:R}}]]] } ] }
            """);
        var track = clip.Tracks[0];
        // The keys are written as three angles, but the track holds each as the four parts of a
        // quaternion. Taking the ends from the track leaves only the easing between them under
        // test.
        var a = Rotation(track.Keys[0].Value);
        var b = Rotation(track.Keys[1].Value);
        // on a key the track holds that key; between them, the ease amount is the time itself (keys at 0 and 1 s)
        for (int i = 1; i < 1000; i++)
        {
            float time = i / 1000f;
            // Smooth easing starts and ends slowly: at 0.25 it gives 0.0625 * 2.5 = 0.15625. As
            // results are compared bit for bit, even a last-digit difference in t could fail the
            // test.
            float t = ease == "smooth" ? time * time * (3f - 2f * time) : time;
            var expected = Quaternion.Slerp(a, b, t);
            var got = Rotation(track.Evaluate(time));
            Assert.True(BitsOf(expected) == BitsOf(got), $"at {time:R}: slerp {expected}, track {got}");
        }
    }

    static Quaternion Rotation(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Comparing raw bits is stricter than comparing floats: it tells 0 from -0 and allows no
    /// tolerance.
    /// </summary>
    static (int, int, int, int) BitsOf(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    [Fact]
    public void Tracks_move_a_child_at_a_key_time_and_write_component_fields()
    {
        using var host = GameHost();
        // An empty path means the player's own object, where the UiGroup is added below. A single
        // number as a scale key applies to all three axes.
        var clip = Clip("pose", 1f, loop: false, """
            [ { "path": "Child", "property": "position", "keys": [[0, [0, 0, 0]], [1, [0, 2, 4]]] },
              { "path": "Child", "property": "rotation", "keys": [[0, [0, 0, 0]], [1, [0, 90, 0]]] },
              { "path": "Child", "property": "scale", "keys": [[0, 1], [1, 3]] },
              { "path": "", "property": "UiGroup.alpha", "keys": [[0, 0], [0.5, 1]] } ]
            """);
        var p = Player("Panel", auto: false, clip);
        var group = p.Owner.AddComponent<UiGroup>();
        var child = p.Owner.Find("Child")!.Transform;
        p.Play("pose");
        host.StepSeconds(0.25);
        // The alpha track ends at 0.5 s, so a quarter of a second is half of it. The other tracks
        // span the full second and are half way at the next check: scale is 2 and the turn 45
        // degrees.
        Assert.Equal(0.5f, group.alpha, 0.01f);
        host.StepSeconds(0.25);
        Assert.Equal(new Vector3(0, 1, 2), child.LocalPosition, new Vec3Near(0.01f));
        Assert.Equal(45f, child.LocalEulerAngles.Y, 0.5f);
        Assert.Equal(new Vector3(2, 2, 2), child.LocalScale, new Vec3Near(0.01f));
        Assert.Equal(1f, group.alpha, 0.001f);
        // This steps past the end of the clip; the child must keep the last key's pose and not
        // spring back.
        host.StepSeconds(1.0);
        Assert.Equal(new Vector3(0, 2, 4), child.LocalPosition, new Vec3Near(0.001f));
    }

    [Fact]
    public void A_panel_on_real_time_opens_at_a_tiny_time_scale_and_one_on_game_time_does_not()
    {
        using var host = GameHost();
        StateAnimator Panel(string name, bool realTime)
        {
            var o = World.Create(name);
            var group = o.AddComponent<UiGroup>();
            var a = o.AddComponent<StateAnimator>();
            a.graph = AnimatorGraph.Load("panel");
            a.realTime = realTime;
            return a;
        }
        var onReal = Panel("PauseMenu", realTime: true);
        var onGame = Panel("GameMenu", realTime: false);
        // The first step puts both panels in the Closed state and applies its pose, alpha 0 and
        // scale 0.8.
        host.Step();
        Assert.True(onReal.IsInState("Closed"));
        Assert.Equal(0f, onReal.GetComponent<UiGroup>()!.alpha);
        Assert.Equal(0.8f, onReal.Transform.LocalScale.X, 0.001f);

        // At this scale one real second is 0.00001 s of game time, so the panel on game time has
        // barely begun to open when the other is done.
        Clock.Scale = 0.00001f;
        onReal.SetBool("isOpen", true);
        onGame.SetBool("isOpen", true);
        host.Step();
        Assert.True(onReal.IsInTransition);
        // A state counts as reached only when the transition into it has ended, so Open is still
        // false here.
        Assert.False(onReal.IsInState("Open"));
        host.StepSeconds(1.0);
        Assert.True(onReal.IsInState("Open"));
        Assert.Equal(1f, onReal.GetComponent<UiGroup>()!.alpha, 0.001f);
        Assert.Equal(1f, onReal.Transform.LocalScale.X, 0.001f);
        Assert.Equal("Closed", onGame.CurrentState);
        Assert.False(onGame.IsInState("Open"));
        Assert.True(onGame.GetComponent<UiGroup>()!.alpha < 0.01f);

        onReal.SetBool("isOpen", false);
        host.StepSeconds(1.0);
        Assert.True(onReal.IsInState("Closed"));
        Assert.Equal(0f, onReal.GetComponent<UiGroup>()!.alpha, 0.001f);
    }

    [Fact]
    public void A_damped_float_eases_toward_its_target_without_overshoot_and_settles()
    {
        using var host = GameHost();
        var a = World.Create("Weapon").AddComponent<StateAnimator>();
        a.graph = AnimatorGraph.Parse("walk", """{ "parameters": { "speed": "float" }, "states": { "Idle": {} } }""", AnimClip.Load);
        float last = 0f;
        // Each damped SetFloat call moves the value by itself, with no host step in between. Using
        // the last value as the lower bound proves that it never falls back, and 4 as the upper
        // bound that it never overshoots.
        for (int i = 0; i < 10; i++)
        {
            a.SetFloat("speed", 4f, 2f, 0.1f);
            float now = a.GetFloat("speed");
            Assert.InRange(now, last, 4f);
            last = now;
        }
        // Ten calls must have moved the value, but no more than half way, which rules out both a
        // stuck value and a jump to the target.
        Assert.InRange(last, 0.05f, 2f);
        for (int i = 0; i < 400; i++) a.SetFloat("speed", 4f, 2f, 0.1f);
        Assert.Equal(4f, a.GetFloat("speed"), 0.01f);
        for (int i = 0; i < 400; i++) a.SetFloat("speed", 0f, 2f, 0.1f);
        Assert.Equal(0f, a.GetFloat("speed"), 0.01f);
        // Without the damping arguments the value is set at once.
        a.SetFloat("speed", 1.5f);
        Assert.Equal(1.5f, a.GetFloat("speed"));
    }

    [Fact]
    public void Transitions_wait_for_their_conditions_and_a_trigger_is_used_up()
    {
        using var host = GameHost();
        var a = World.Create("Hunter").AddComponent<StateAnimator>();
        // All conditions in a "when" list must hold together, "*" leaves from any state, and a
        // condition with only a name waits for a trigger.
        a.graph = AnimatorGraph.Parse("body", """
            { "parameters": { "speed": "float", "grounded": "bool", "die": "trigger" },
              "start": "Idle",
              "states": { "Idle": {}, "Run": {}, "Air": {}, "Dead": {} },
              "transitions": [
                { "from": "Idle", "to": "Run", "when": [["speed", ">", 0.5], ["grounded", "==", true]], "duration": 0.2 },
                { "from": "Run", "to": "Idle", "when": [["speed", "<", 0.5]] },
                { "from": "*", "to": "Dead", "when": [["die"]] } ] }
            """, AnimClip.Load);
        a.SetFloat("speed", 1f);
        // Speed is already above 0.5, but grounded is still false, so the body must stay in Idle.
        host.StepFrames(3);
        Assert.True(a.IsInState("Idle"));
        a.SetBool("grounded", true);
        host.Step();
        // While the 0.2 s transition runs, CurrentState is still the state being left and
        // NextState the one being entered.
        Assert.Equal(("Idle", "Run"), (a.CurrentState, a.NextState));
        host.StepSeconds(0.25);
        Assert.True(a.IsInState("Run"));
        a.SetFloat("speed", 0f);
        // The way back to Idle has no duration, so one step completes it.
        host.Step();
        Assert.True(a.IsInState("Idle"));
        a.SetTrigger("die");
        host.Step();
        Assert.True(a.IsInState("Dead"));
        a.Play("Idle");
        // Were the trigger still set, the "*" transition would lead straight back to Dead within
        // these frames.
        host.StepFrames(2);
        Assert.True(a.IsInState("Idle"));
    }

    /// <summary>
    /// Makes one row for each JSON file in the two folders, so a new asset is tested without a
    /// change here. The path is built by hand because the rows are gathered outside the test body,
    /// where its host is created. Sorting keeps their order steady.
    /// </summary>
    public static TheoryData<string, string> StockAssets()
    {
        var data = new TheoryData<string, string>();
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var (kind, folder) in new[] { ("clip", AnimClip.Folder), ("graph", AnimatorGraph.Folder) })
            foreach (var f in Directory.GetFiles(Path.Combine(root, folder), "*.json").Order())
                data.Add(kind, Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(StockAssets))]
    public void Every_stock_clip_and_graph_reads_cleanly_and_no_key_lies_past_its_clip(string kind, string name)
    {
        using var host = GameHost();
        Assert.Null(Record.Exception(() => kind == "clip" ? (object)AnimClip.Load(name) : AnimatorGraph.Load(name)));
        if (kind != "clip") return;
        var clip = AnimClip.Load(name);
        // The small margin allows for float rounding when a last key sits exactly on the clip's
        // end.
        Assert.All(clip.Tracks, t => Assert.InRange(t.EndTime, 0f, clip.Length + 1e-4f));
    }

    [Theory]
    [InlineData("clip", "content/clips/nope.json")]
    [InlineData("graph", "content/animators/nope.json")]
    [InlineData("sound", "content/sounds/nope.json")]
    public void A_missing_asset_names_the_file_it_looked_for(string kind, string file)
    {
        using var host = GameHost();
        // The cast to object gives the arms a common type, since the three loaders return
        // unrelated ones.
        var e = Assert.Throws<ContentException>(() => kind switch
        {
            "clip" => (object)AnimClip.Load("nope"),
            "graph" => AnimatorGraph.Load("nope"),
            _ => SoundClip.Load("nope"),
        });
        Assert.Contains(file, e.Message);
    }

    /// <summary>
    /// The path passed to Parse serves as a label for the message; no such file has to exist. Each
    /// row expects the part of the message that points to its fault, such as "backwards" for a key
    /// at 0.5 that follows one at 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "tracks": [ { "path": "A", "property": "positon", "keys": [[0, [0, 0, 0]]] } ] }""", "tracks[0].property")]
    [InlineData("""{ "tracks": [ { "property": "position", "keys": [[0, [0, 0]]] } ] }""", "expected 3 numbers")]
    [InlineData("""{ "tracks": [ { "property": "UiGroup.blocksTouches", "keys": [[0, 1]] } ] }""", "Boolean")]
    [InlineData("""{ "tracks": [ { "property": "Nothing.alpha", "keys": [[0, 1]] } ] }""", "unknown component 'Nothing'")]
    [InlineData("""{ "tracks": [ { "property": "scale", "keys": [[1, 1], [0.5, 2]] } ] }""", "backwards")]
    [InlineData("""{ "loop": true }""", "looping clip needs a length")]
    public void Wrong_clip_data_is_refused_with_where_it_is_wrong(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => AnimClip.Parse("bad", json, "content/clips/bad.json"));
        Assert.Contains("content/clips/bad.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The first row also uses an undeclared parameter x, yet the missing state is what must be
    /// reported.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "A", "to": "B", "when": [["x"]] } ] }""", "no state 'B'")]
    [InlineData("""{ "parameters": { "x": "bool" }, "states": { "A": {} }, "transitions": [ { "from": "A", "to": "A", "when": [["x", ">", 1]] } ] }""", "takes == or !=")]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "A", "to": "A", "when": [["y", "==", true]] } ] }""", "no parameter 'y'")]
    [InlineData("""{ "states": { "A": { "clip": "nope" } } }""", "content/clips/nope.json")]
    [InlineData("""{ "start": "B", "states": { "A": {} } }""", "no state 'B'")]
    public void Wrong_graph_data_is_refused_with_where_it_is_wrong(string json, string expected)
    {
        // The host is needed for the row that names a missing clip: AnimClip.Load is called while
        // the graph is parsed and fails with the clip's own path.
        using var host = GameHost();
        var e = Assert.Throws<ContentException>(() => AnimatorGraph.Parse("bad", json, AnimClip.Load, "content/animators/bad.json"));
        Assert.Contains("content/animators/bad.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Treats two vectors as equal when the straight distance between them is within the tolerance.
    /// The hash is constant because vectors that count as equal must not hash differently.
    /// </summary>
    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
