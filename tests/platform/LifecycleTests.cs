/*
 * Pins down the order in which scene objects wake, start, step and are destroyed, and how finding,
 * copying, templates, parenting and scene loads treat them. Probe components write their events to
 * the static Probe.Journal, which Take reads and empties, so each comparison covers just what
 * happened since the last Take. Hook components run test code at chosen moments, such as inside a
 * frame. A host has to be made and a scene loaded before World is used.
 */
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

[Collection(SceneCollection.Name)]
public sealed class LifecycleTests
{
    /// <summary>
    /// Copies before clearing, since the journal is one static list. Tests that compare it also
    /// clear it first, because an earlier test may have left lines behind.
    /// </summary>
    static List<string> Take()
    {
        var lines = Probe.Journal.ToList();
        Probe.Journal.Clear();
        return lines;
    }

    [Fact]
    public void A_scene_wakes_every_active_object_before_any_starts_and_steps_only_active_enabled_components()
    {
        Probe.Journal.Clear();
        using var host = Fixtures.Host();
        host.Load("Lifecycle");
        // disabled components wake too; switched-off objects do not
        Assert.Equal(new[] { "wake A", "wake A1", "wake B", "wake C" }, Take());

        host.Step();
        // Starts for the whole scene come before the first step. B is missing because it is
        // disabled, although it did wake.
        Assert.Equal(new[] { "start A", "start A1", "start C", "step A", "step A1", "step C" }, Take());
        host.Step();
        Assert.Equal(new[] { "step A", "step A1", "step C" }, Take());

        // switching an object on wakes its tree at once; it starts and steps from the next frame
        var a = World.Find("A")!;
        a.SetActive(false);
        // World.Find sees active objects only, so a switched-off one has to be looked up among
        // AllObjects.
        var off = host.Engine.AllObjects().First(o => o.Name == "Off");
        off.SetActive(true);
        Assert.Equal(new[] { "wake Off", "wake OffChild" }, Take());
        host.Step();
        Assert.Equal(new[] { "start Off", "start OffChild", "step C", "step Off", "step OffChild" }, Take());

        // an enabled component starts once, before its first step; switching back on does not start again
        World.Find("B")!.GetComponent<Probe>()!.Enabled = true;
        a.SetActive(true);
        host.Step();
        // Steps follow the order of starting, not of the scene: B started last and steps last,
        // while A and A1 return to their old places after being off.
        Assert.Equal(new[] { "start B", "step A", "step A1", "step C", "step Off", "step OffChild", "step B" }, Take());
    }

    [Fact]
    public void An_object_made_during_a_frame_wakes_at_once_and_starts_and_steps_from_the_next_frame()
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        var events = new List<string>();
        var template = host.Engine.CreateTemplate("Made");
        template.AddComponent<Hook>();
        Hook.On("Maker", h =>
        {
            // Without this check a new copy would be made in each of the three frames.
            if (Clock.FrameCount != 1) return;
            var copy = World.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Hook>()!;
            // The copy has woken by now but not started, so handlers attached here are still in
            // time for its start.
            copy.OnBegin = _ => events.Add($"start copy in frame {Clock.FrameCount}");
            copy.OnStep = _ => events.Add($"step copy in frame {Clock.FrameCount}");
            events.Add($"copy found in frame {Clock.FrameCount}: {World.Find("Made") is not null}");
        });
        host.StepFrames(3);
        Assert.Equal(new[]
        {
            "copy found in frame 1: True",
            "start copy in frame 2", "step copy in frame 2", "step copy in frame 3",
        }, events);
    }

    [Fact]
    public void Components_added_to_an_object_while_it_is_off_wake_when_it_is_switched_on()
    {
        Probe.Journal.Clear();
        using var host = Fixtures.Host();
        host.Load("Second");
        var o = World.Create("Late");
        o.SetActive(false);
        o.AddComponent<Probe>();
        // The child is made under a switched-off parent, so it too must stay asleep until the
        // parent is switched on.
        var child = World.Create("LateChild", o.Transform);
        child.AddComponent<Probe>();
        host.Step();
        Assert.Empty(Take());
        o.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "wake Late", "wake LateChild", "start Late", "start LateChild", "step Late", "step LateChild" }, Take());
    }

    [Fact]
    public void Destroying_takes_effect_at_the_end_of_the_frame_or_after_game_time()
    {
        Probe.Journal.Clear();
        using var host = Fixtures.Host();
        host.Load("Lifecycle");
        host.Step();
        var seen = new List<string>();
        Hook.On("Killer", _ =>
        {
            // The first step above was frame 1, so this acts during the next one.
            if (Clock.FrameCount != 2) return;
            World.Destroy(World.Find("C")!);
            // Asked right after Destroy, in the same frame: the object can still be found.
            seen.Add($"still found: {World.Find("C") is not null}");
        });
        // Drops the lines of the load and the first frame.
        Take();
        host.Step();
        // destroyed after its own step of that frame, with its destroy step
        Assert.Equal(new[] { "step A", "step A1", "step C", "destroyed C" }, Take());
        Assert.Equal(new[] { "still found: True" }, seen);
        Assert.Null(World.Find("C"));
        Assert.DoesNotContain(host.Engine.Roots, r => r.Name == "C");

        // a delay counts game time: at half speed one game second is two real seconds
        Clock.Scale = 0.5f;
        World.Destroy(World.Find("A")!, 1f);
        // 1.9 s at half speed are 0.95 game seconds, short of the delay of 1; the next 0.2 s bring
        // it to 1.05.
        host.StepSeconds(1.9);
        Assert.NotNull(World.Find("A"));
        host.StepSeconds(0.2);
        Assert.Null(World.Find("A"));
        // Destroying a parent takes its children along.
        Assert.Null(host.Engine.AllObjects().FirstOrDefault(o => o.Name == "A1"));
        Assert.Contains("destroyed A1", Take());
    }

    [Fact]
    public void Finding_sees_active_objects_only_by_name_path_and_tag_and_follows_renames()
    {
        using var host = Fixtures.Host();
        host.Load("Lifecycle");
        Assert.Null(World.Find("Off"));
        Assert.Null(World.Find("OffChild"));
        Assert.Null(World.Find("Off/OffChild"));
        // A bare name and a path from the root lead to the same object.
        Assert.Same(World.Find("A1"), World.Find("A/A1"));
        Assert.Same(World.Find("C"), World.FindWithTag("Player"));

        World.Find("C")!.SetActive(false);
        Assert.Null(World.FindWithTag("Player"));
        World.Find("A1")!.Name = "Renamed";
        Assert.Null(World.Find("A1"));
        Assert.Equal("/A/Renamed", World.Find("Renamed")!.Path);
        // a child of a switched-off parent is not found either
        World.Find("A")!.SetActive(false);
        Assert.Null(World.Find("Renamed"));
    }

    [Fact]
    public void A_copy_points_at_its_own_parts_keeps_outside_references_and_starts_with_fresh_working_state()
    {
        using var host = Fixtures.Host();
        host.Load("First");
        var original = World.Find("Placed")!;
        // Other lies outside the tree being copied, so the copy's peer must still point at it and
        // not at a duplicate.
        original.Transform.Find("Inner")!.Owner.GetComponent<Probe>()!.peer = World.Find("Other")!.GetComponent<Probe>();
        // Made after Inner, so the child order of the copy can be checked below.
        World.Create("Second", original.Transform);
        var copy = World.Instantiate(original, new Vector3(0, 5, 0), Motion.Euler(0, 90, 0));

        var inner = copy.Find("Inner")!;
        Assert.NotSame(original.Find("Inner"), inner);
        Assert.Same(inner, copy.GetComponent<Probe>()!.target);
        // Inner's target is Inner itself, so a reference from a part to itself must also move to
        // the copy.
        Assert.Same(inner, inner.GetComponent<Probe>()!.target);
        Assert.Same(World.Find("Other")!.GetComponent<Probe>(), inner.GetComponent<Probe>()!.peer);
        Assert.Equal(9, inner.GetComponent<Probe>()!.count);
        Assert.Equal(new[] { "Inner", "Second" }, copy.Transform.Children.Select(c => c.Owner.Name));
        Assert.Equal(new Vector3(0, 5, 0), copy.Transform.Position);
        Assert.Equal(90f, copy.Transform.EulerAngles.Y, 3);
        Assert.Same(copy.Transform, inner.Transform.Parent);
    }

    [Fact]
    public void A_template_and_its_parts_never_wake_or_take_messages_yet_can_be_searched()
    {
        Probe.Journal.Clear();
        using var host = Fixtures.Host();
        host.Load("First");
        // The template is reached through the spawn field of a component in the scene.
        var template = World.Find("Root")!.GetComponent<Probe>()!.spawn!;
        var inner = template.Find("Inner")!;
        host.Step();
        // Throws away what the scene's ordinary objects wrote, so that a later wake or start could
        // only come from the template.
        Take();
        inner.SetActive(false);
        // Switching off and on would wake an ordinary object that had not woken yet; inside a
        // template it must do nothing.
        inner.SetActive(true);
        inner.AddComponent<MessageTests.Receiver>();
        template.SendDown("dorecoil");
        host.Step();
        Assert.DoesNotContain(Take(), l => l.StartsWith("wake") || l.StartsWith("start"));
        Assert.Empty(inner.GetComponent<MessageTests.Receiver>()!.Got);
        Assert.False(inner.ActiveInHierarchy);
        // The search includes the object it starts from: index 0 is the template's own Probe,
        // index 1 Inner's.
        Assert.Same(inner.GetComponent<Probe>(), template.GetComponentsInChildren<Probe>()[1]);
        Assert.Same(template.GetComponent<Probe>(), template.GetComponentInChildren<Probe>());
    }

    [Fact]
    public void An_object_kept_across_scene_loads_survives_them_and_the_rest_is_destroyed()
    {
        Probe.Journal.Clear();
        using var host = Fixtures.Host();
        host.Load("First");
        var kept = World.Find("Other")!;
        // Marked before the next load, since loading is what destroys the rest.
        World.KeepAcrossScenes(kept);
        host.Step();
        Take();
        host.Load("Second");
        var journal = Take();
        Assert.Contains("destroyed Root", journal);
        Assert.DoesNotContain("destroyed Other", journal);
        Assert.Same(kept, World.Find("Other"));
        Assert.NotNull(World.Find("Lonely"));
        Assert.Null(World.Find("Root"));
        host.Step();
        // kept objects neither wake nor start again
        Assert.Equal(new[] { "step Other" }, Take());

        // what the old scene leaves behind as it goes does not leak into the next
        Hook.On("Bird").OnGone = _ => World.Create("Feathers");
        // Loading destroys Bird along with the old scene, so its OnGone makes Feathers in the
        // middle of the load.
        host.Load("First");
        Assert.Null(World.Find("Feathers"));
        Assert.NotNull(World.Find("Root"));
    }

    [Fact]
    public void Parents_and_children_keep_their_order_and_world_pose()
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        var parent = World.Create("Parent");
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.Rotation = Motion.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var a = World.Create("A", parent.Transform);
        var b = World.Create("B", parent.Transform);
        a.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local offset (0, 0, 1) doubles to (0, 0, 2), the 90 degree turn swings it to (2, 0,
        // 0), and the parent's position makes it (3, 0, 0).
        AssertNear(new Vector3(3, 0, 0), a.Transform.Position);
        Assert.Same(parent, a.Parent);

        var loose = World.Create("Loose");
        loose.Transform.Position = new Vector3(0, 0, 4);
        loose.Transform.SetParent(parent.Transform);
        // SetParent keeps the world position, so the local one must have been worked out anew from
        // the parent's scale, turn and place.
        AssertNear(new Vector3(0, 0, 4), loose.Transform.Position);
        Assert.Equal(new[] { "A", "B", "Loose" }, parent.Transform.Children.Select(c => c.Owner.Name));
        loose.Transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "Loose", "A", "B" }, parent.Transform.Children.Select(c => c.Owner.Name));
        Assert.DoesNotContain(host.Engine.Roots, r => r == loose);
        // B is a child of Parent, so this would close a loop in the tree; it is refused with an
        // exception.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// These names choose the case in Breaking, so a new one needs a case there too; without it
    /// nothing would fail and the strict run would not throw.
    /// </summary>
    public static TheoryData<string> FailingSteps => new() { "step", "start", "delayed call", "sequence" };

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void A_component_error_fails_a_strict_run_and_is_logged_with_its_path_in_normal_play(string where)
    {
        foreach (bool strict in new[] { true, false })
        {
            // Declared inside the loop, so the strict host is disposed before the lenient one is
            // made.
            using var host = strict ? Fixtures.Host() : Fixtures.LenientHost();
            host.Load("Second");
            var broken = Breaking(where);
            int healthySteps = 0;
            Hook.On("Healthy", _ => healthySteps++);
            if (strict)
            {
                // Three frames leave time for the failures that come late: the delayed call and
                // the second part of the sequence.
                Assert.Throws<InvalidOperationException>(() => host.StepFrames(3));
                continue;
            }
            host.StepFrames(3);
            // A full count shows that the other component was stepped even in the frame that
            // failed.
            Assert.Equal(3, healthySteps);
            Assert.Contains(host.Engine.Log.Warnings, w => w.Contains("/Holder/Broken") && w.Contains("broken on purpose"));
            Assert.False(broken.IsDestroyed);
        }
    }

    /// <summary>
    /// Makes a component that fails at the chosen moment. It sits under a holder so that the log
    /// must give a whole path, /Holder/Broken, and not just a name.
    /// </summary>
    static Hook Breaking(string where)
    {
        var holder = World.Create("Holder");
        var h = World.Create("Broken", holder.Transform).AddComponent<Hook>();
        static void Fail() => throw new InvalidOperationException("broken on purpose");
        switch (where)
        {
            case "step": h.OnStep = _ => Fail(); break;
            case "start": h.OnBegin = _ => Fail(); break;
            // The call is made by method name, and the short delay lets it fall due within the
            // frames the test steps.
            case "delayed call": h.OnPing = Fail; h.CallLater(nameof(Hook.Ping), 0.01f); break;
            case "sequence": h.RunSequence(Failing()); break;
        }
        return h;

        // The first resume ends at the yield and the second throws, so the error comes from a
        // sequence already under way.
        static System.Collections.IEnumerator Failing()
        {
            yield return null;
            Fail();
        }
    }

    /// <summary>
    /// Allows for rounding: turning by 90 degrees in floats rarely gives exact zeros.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

/// <summary>A component wired like a button: handlers and a small record that point inside its own tree.</summary>
public sealed class Wiring : Component
{
    public UiHandler[] onClick = Array.Empty<UiHandler>();
    public Leg leg = new();
    /// <summary>
    /// Set to an object outside the copied tree, so a copy has to keep this reference as it is.
    /// </summary>
    public SceneObject? outside;
}

/// <summary>
/// A plain class and not a component. As a reference type it would be shared between original and
/// copy unless copying makes a new one.
/// </summary>
public sealed class Leg
{
    public SceneObject? to;
    public float length;
}

[Collection(SceneCollection.Name)]
public sealed class CopyWiringTests
{
    [Fact]
    public void A_copy_gets_its_own_handlers_and_records_pointing_at_its_own_parts()
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        var template = host.Engine.CreateTemplate("Panel");
        var button = World.Create("Button");
        // The button has to be inside the template's tree; references to it are then redirected to
        // the copy's own button.
        button.Transform.SetParent(template.Transform);
        var target = button.AddComponent<Hook>();
        var wiring = template.AddComponent<Wiring>();
        wiring.onClick = new[] { new UiHandler { target = target, call = nameof(Hook.Ping), objectArgument = button } };
        wiring.leg = new Leg { to = button, length = 2 };
        wiring.outside = World.Find("Lonely");

        var copy = World.Instantiate(template, default, System.Numerics.Quaternion.Identity);
        var copied = copy.GetComponent<Wiring>()!;
        var copyButton = copy.Find("Button")!;
        // Were the handler shared, pointing the copy's target at its own button would change the
        // template's as well.
        Assert.NotSame(wiring.onClick[0], copied.onClick[0]);
        Assert.Same(copyButton.GetComponent<Hook>(), copied.onClick[0].target);
        Assert.Same(copyButton, copied.onClick[0].objectArgument);
        Assert.Equal(nameof(Hook.Ping), copied.onClick[0].call);
        Assert.NotSame(wiring.leg, copied.leg);
        // The reference inside the record is redirected, while the plain number comes across
        // unchanged.
        Assert.Equal((copyButton, 2f), (copied.leg.to, copied.leg.length));
        Assert.Same(World.Find("Lonely"), copied.outside);
        // Copying must leave the template itself pointing at its own button.
        Assert.Same(button, wiring.leg.to);
    }
}
