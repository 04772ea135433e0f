/*
 * Covers how scenes get from JSON content into the running world: setting fields and references,
 * refusing wrong data, and the moment a switch takes place. host.Load switches at once and throws
 * on bad content, whereas Scenes.Load called during a frame waits until that frame ends, and
 * LoadAsync spreads the work over several steps. Whichever way a load fails, the scene already
 * running must stay current. Probe's static journal records lifecycle calls, and Hook lets a test
 * run code inside a frame.
 */
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

[Collection(SceneCollection.Name)]
public sealed class SceneLoadingTests
{
    [Fact]
    public void Scene_data_sets_fields_and_references_and_wakes_all_before_any_start()
    {
        Probe.Journal.Clear();
        using var host = Fixtures.Host();
        host.Load("First");
        var root = World.Find("Root")!;
        var probe = root.GetComponent<Probe>()!;
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Position);
        Assert.Equal((2.5f, 3, "hi"), (probe.speed, probe.count, probe.label));
        Assert.Same(World.Find("Other"), probe.target);
        Assert.Same(World.Find("Other")!.GetComponent<Probe>(), probe.peer);
        // A reference can lead to an object, a component or, as here, a template that is not
        // itself live in the scene.
        Assert.True(probe.spawn!.IsTemplate);
        var inner = World.Find("Placed")!.Find("Inner")!;
        Assert.Equal(9, inner.GetComponent<Probe>()!.count);
        Assert.Same(inner, inner.GetComponent<Probe>()!.target);
        // References within a placed object must lead to its own child, so the parent and the
        // child itself both name the same Inner.
        Assert.Same(inner, World.Find("Placed")!.GetComponent<Probe>()!.target);

        host.Step();
        int lastWake = Probe.Journal.FindLastIndex(l => l.StartsWith("wake"));
        int firstStart = Probe.Journal.FindIndex(l => l.StartsWith("start"));
        // Four probes wake: Root, Other, Placed and Inner. The last wake must precede the first
        // start, so that a start may rely on every other probe having woken.
        Assert.Equal(4, Probe.Journal.Count(l => l.StartsWith("wake")));
        Assert.True(lastWake < firstStart);

        var copy = World.Instantiate(probe.spawn!, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.False(copy.IsTemplate);
        // Instantiate has to redirect inner references too. If the target were copied as it
        // stands, it would still point at the template's Inner.
        Assert.Same(copy.Find("Inner"), copy.GetComponent<Probe>()!.target);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
    }

    /// <summary>
    /// The field is given as "Component.field" for a component's value, as the bare type name for
    /// an unknown component, and as the property name for the object itself. The path leads to the
    /// innermost object at fault, also inside a placed one.
    /// </summary>
    public static TheoryData<string, string, string> BadScenes => new()
    {
        // scene, object path, field named in the message
        { "BadField", "/Holder/Inner", "Probe.sped" },
        { "BadComponent", "/Holder/Inner", "Nope" },
        { "BadType", "/Holder", "Probe.count" },
        { "BadPath", "/Holder", "Probe.target" },
        { "BadOverride", "/Placed/Inner", "Probe.cont" },
        { "BadProperty", "/Holder", "positon" },
        { "BadNumber", "/Holder", "Probe.speed" },
        { "BadScale", "/Holder", "scale" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void Wrong_scene_data_is_refused_naming_file_object_and_field_and_the_running_scene_stays(string scene, string objectPath, string field)
    {
        using var host = Fixtures.Host();
        host.Load("First");
        host.Step();
        // Cleared after the first step, so the journal compared at the end holds only what
        // happened from the refused load onwards.
        Probe.Journal.Clear();

        var e = Assert.Throws<ContentException>(() => host.Load(scene));
        Assert.Equal($"content/scenes/{scene}.json", e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(e.File, e.Message);
        Assert.Contains(objectPath, e.Message);
        Assert.Contains(field, e.Message);

        Assert.Equal("First", Scenes.CurrentName);
        Assert.Null(World.Find("Holder"));
        Assert.NotNull(World.Find("Root"));
        host.Step();
        // nothing of the refused scene woke, and the old scene goes on
        Assert.Equal(new[] { "step Root", "step Other", "step Placed", "step Inner" }, Probe.Journal);
    }

    [Fact]
    public void A_scene_file_that_is_not_JSON_or_is_missing_is_refused_naming_the_file()
    {
        using var host = Fixtures.Host();
        host.Load("First");
        var e = Assert.Throws<ContentException>(() => host.Load("BadJson"));
        // Only the start is fixed, which leaves the rest of the message free. The reported line
        // number is part of the contract.
        Assert.StartsWith("content/scenes/BadJson.json: not valid JSON (line 2)", e.Message);
        e = Assert.Throws<ContentException>(() => host.Load("Nowhere"));
        Assert.Equal("content/scenes/Nowhere.json: file not found", e.Message);
        // a path is not a scene: it could read any file in or outside the content
        foreach (var path in new[] { "../build", "sub/First", "/etc/hostname" })
            Assert.Equal($"'{path}' is not a scene name", Assert.Throws<ArgumentException>(() => host.Load(path)).Message);
        Assert.Equal("First", Scenes.CurrentName);
    }

    [Fact]
    public void Wrong_data_asked_for_during_play_is_logged_and_play_goes_on_in_the_old_scene()
    {
        using var host = Fixtures.LenientHost();
        host.Load("First");
        // The condition limits the request to a single frame. The load fails inside the engine's
        // own step, where no caller could catch it, so the lenient host must log it.
        Hook.On("Loader", h => { if (Clock.FrameCount == 1) Scenes.Load("BadType"); });
        host.StepFrames(2);
        Assert.Equal("First", Scenes.CurrentName);
        Assert.NotNull(World.Find("Loader"));
        Assert.Contains(host.Engine.Log.Warnings, w => w.Contains("content/scenes/BadType.json") && w.Contains("Probe.count"));
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_the_end_of_that_frame()
    {
        using var host = Fixtures.Host();
        host.Load("First");
        Assert.Equal((0, "First"), (Scenes.CurrentIndex, Scenes.CurrentName));
        var seen = new List<string>();
        Hook.On("Loader", _ => Scenes.Load(1));
        // Watcher is added after Loader and notes what the world looks like in the frame of the
        // request: still First, with Root present.
        Hook.On("Watcher", _ => seen.Add($"{Scenes.CurrentName} {World.Find("Root") is not null}"));
        host.Step();
        Assert.Equal(new[] { "First True" }, seen);
        Assert.Equal((1, "Second"), (Scenes.CurrentIndex, Scenes.CurrentName));
        Assert.NotNull(World.Find("Lonely"));
        Assert.Null(World.Find("Watcher"));

        // a load the old scene asked for goes with it when another scene is loaded first
        Scenes.Load("First");
        host.Load("Lifecycle");
        host.Step();
        Assert.Equal("Lifecycle", Scenes.CurrentName);
    }

    [Fact]
    public void Asynchronous_loading_reports_rising_progress_up_to_one_and_keeps_the_old_scene_until_then()
    {
        using var host = Fixtures.Host();
        host.Load("First");
        var op = Scenes.LoadAsync("Second");
        var progress = new List<float> { op.Progress };
        // The cap of 20 entries turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        while (!op.IsDone && progress.Count < 20)
        {
            Assert.NotNull(World.Find("Root"));
            host.Step();
            progress.Add(op.Progress);
        }
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal(1f, progress[^1]);
        // The list starts with the value before any step, so more than two entries means that
        // loading took at least two steps.
        Assert.True(progress.Count > 2, "progress jumped straight to the end");
        // Comparing with the sorted list checks that progress never falls; equal neighbours are
        // allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal("Second", Scenes.CurrentName);
        Assert.NotNull(World.Find("Lonely"));
    }

    [Theory]
    [InlineData("build.json", "[\"First\"]", "content/build.json: needs a \"scenes\" array of scene names")]
    [InlineData("build.json", "{ \"scenes\": [] }", "scene index 0: content/build.json lists no scenes")]
    [InlineData("config.json", "[\"storeUrl\"]", "content/config.json: needs an object of names and values")]
    public void A_build_list_or_config_of_the_wrong_shape_is_refused_naming_the_file(string file, string text, string message)
    {
        using var content = new TempDir();
        // Writes a complete, valid content folder first. The case then overwrites or adds one
        // file, so only that file can cause the error.
        File.WriteAllText(content.File("build.json"), "{ \"scenes\": [\"First\"] }");
        Directory.CreateDirectory(content.File("scenes"));
        File.WriteAllText(content.File("scenes/First.json"), "{ \"objects\": [] }");
        File.WriteAllText(content.File(file), text);
        using var host = new HeadlessHost(new EngineOptions { Seed = 1, ContentRoot = content.Path });

        // The build list cases fail in Load, while the config case has a valid scene and gets as
        // far as Config. If nothing is thrown, e is null and the comparison with the message
        // fails.
        var e = Record.Exception(() => { host.Load(0); host.Engine.Scenes.Config("storeUrl"); });
        Assert.Equal(message, e?.Message);
    }
}
