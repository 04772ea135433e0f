/*
 * Checks ViewCamera.Main against a plain recursive walk after one change to a small scene. Each
 * row of Changes starts from a fresh host and Scene, asks for the main camera once, then runs the
 * switch case whose label equals the row's text. The result must be the instance Walked returns
 * and carry the name written in the row. Several cases look the camera up again between two steps,
 * so that the last step alone has to alter an answer already given.
 */
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

/// <summary>The main camera is looked up every frame by many components, so the engine keeps its cameras in tree
/// order instead of walking the scene each time. Whatever changes in the scene, the answer must be the one a plain
/// walk of the scene gives.</summary>
[Collection(SceneCollection.Name)]
public sealed class MainCameraTests
{
    // the plain answer: depth first from the roots in child order through live, switched-on objects; the first
    // main camera that is active and drawn to the screen, else the first such camera
    static ViewCamera? Walked(Engine engine)
    {
        // Shared by reference across the roots and returned only after the last one, so a main
        // camera in a later root beats an ordinary one in an earlier root.
        ViewCamera? first = null;
        foreach (var root in engine.Roots)
            if (Walk(root, ref first) is { } found) return found;
        return first;
    }

    /// <summary>
    /// A non-null result is a main camera and ends the whole search; an ordinary camera is only
    /// noted in first, and null sends the walk on.
    /// </summary>
    static ViewCamera? Walk(SceneObject o, ref ViewCamera? first)
    {
        // Returning here skips the children too, which is how Other stays unseen under the
        // switched-off Spare though its own object was never switched off.
        if (o.IsDestroyed || !o.ActiveSelf) return null;
        foreach (var c in o.Components)
        {
            if (c is not ViewCamera cam || !cam.IsActiveAndEnabled || cam.offscreen) continue;
            if (cam.isMain) return cam;
            first ??= cam;
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
            if (Walk(o.Transform.GetChild(i).Owner, ref first) is { } found) return found;
        return null;
    }

    static ViewCamera Camera(string name, Transform? parent, bool main)
    {
        var cam = World.Create(name, parent).AddComponent<ViewCamera>();
        cam.isMain = main;
        return cam;
    }

    // Rig/Eye (main), Rig/Weapon, Standby, Spare/Other (main, switched off)
    sealed class Scene
    {
        /// <summary>
        /// Initialisers run before the constructor body, so the objects without a parent are
        /// created in the order Rig, Spare, Standby.
        /// </summary>
        public readonly SceneObject Rig = World.Create("Rig");
        public readonly ViewCamera Eye, Weapon, Standby, Other;
        public readonly SceneObject Spare = World.Create("Spare");

        public Scene()
        {
            Eye = Camera("Eye", Rig.Transform, main: true);
            Weapon = Camera("Weapon", Rig.Transform, main: false);
            Standby = Camera("Standby", null, main: false);
            Other = Camera("Other", Spare.Transform, main: true);
            Spare.SetActive(false);
        }
    }

    public static TheoryData<string, string?> Changes => new()
    {
        { "nothing", "Eye" },
        { "main camera switched off", "Weapon" },
        { "main camera's object switched off", "Weapon" },
        { "main camera no longer main", "Eye" },
        { "main camera drawn offscreen", "Weapon" },
        { "main camera's component destroyed", "Weapon" },
        { "main camera's branch destroyed", "Standby" },
        { "every camera switched off", null },
        { "a second main camera switched on after the first", "Eye" },
        { "a second main camera moved under the rig, last", "Eye" },
        { "a second main camera moved under the rig, then first", "Other" },
        { "a second main camera's branch moved first among the rig's children", "Other" },
        { "a main camera added to an object ahead of the first", "Ahead" },
        { "a main camera added behind the first", "Eye" },
        { "a copy of the rig made, then the first rig destroyed", "Eye (copy)" },
        { "a template holding a main camera", "Eye" },
        { "a kept copy holding a main camera comes back last among the roots", "Kept 2" },
        { "the first camera moved from under the rig to the last root", "Weapon" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_main_camera_is_the_one_a_walk_of_the_scene_finds_after_any_change(string change, string? expected)
    {
        using var host = Fixtures.Host();
        var s = new Scene();
        host.Step();
        // looked up first, so that a kept answer is there to go stale
        Assert.Same(s.Eye, ViewCamera.Main);

        switch (change)
        {
            case "nothing": break;
            case "main camera switched off": s.Eye.Enabled = false; break;
            case "main camera's object switched off": s.Eye.Owner.SetActive(false); break;
            // Eye is still the first camera on screen, so with no main camera left it wins as the
            // fallback.
            case "main camera no longer main": s.Eye.isMain = false; break;
            case "main camera drawn offscreen": s.Eye.offscreen = true; break;
            case "main camera's component destroyed": World.Destroy(s.Eye); host.Step(); break;
            case "main camera's branch destroyed": World.Destroy(s.Rig); host.Step(); break;
            case "every camera switched off":
                s.Rig.SetActive(false);
                s.Standby.Enabled = false;
                break;
            case "a second main camera switched on after the first": s.Spare.SetActive(true); break;
            case "a second main camera moved under the rig, last":
                // Leaving Spare is enough to bring Other into play, but it lands after Eye, which
                // still wins.
                s.Other.Transform.SetParent(s.Rig.Transform);
                break;
            case "a second main camera moved under the rig, then first":
                s.Other.Transform.SetParent(s.Rig.Transform);
                // Renews the answer after the change of parent, so the sibling move below must
                // alter it by itself.
                Assert.Same(s.Eye, ViewCamera.Main);
                s.Other.Transform.SetSiblingIndex(0);
                break;
            case "a second main camera's branch moved first among the rig's children":
                s.Spare.SetActive(true);
                s.Spare.Transform.SetParent(s.Rig.Transform);
                Assert.Same(s.Eye, ViewCamera.Main);
                s.Spare.Transform.SetSiblingIndex(0);
                break;
            case "a main camera added to an object ahead of the first":
            {
                var ahead = World.Create("Ahead", s.Rig.Transform);
                // Put first while it holds no camera, so the answer stays Eye until the component
                // is added and marked main.
                ahead.Transform.SetSiblingIndex(0);
                Assert.Same(s.Eye, ViewCamera.Main);
                ahead.AddComponent<ViewCamera>().isMain = true;
                break;
            }
            case "a main camera added behind the first": Camera("Behind", s.Rig.Transform, main: true); break;
            case "a copy of the rig made, then the first rig destroyed":
            {
                var copy = World.Instantiate(s.Rig);
                // The copy gets its own name because the expected string must tell it from the Eye
                // it was made from. Once Rig is gone, Standby is only a fallback, and the copied
                // main camera wins wherever its root stands.
                copy.Transform.GetChild(0).Owner.Name = "Eye (copy)";
                Assert.Same(s.Eye, ViewCamera.Main);
                World.Destroy(s.Rig);
                host.Step();
                break;
            }
            case "a template holding a main camera":
            {
                var template = host.Engine.CreateTemplate("Template");
                template.AddComponent<ViewCamera>().isMain = true;
                // With no main camera left in the scene, the template's would win if it were
                // counted; Eye staying the answer shows it is not.
                s.Eye.isMain = false;
                Assert.Same(s.Eye, ViewCamera.Main);
                s.Eye.isMain = true;
                break;
            }
            case "a kept copy holding a main camera comes back last among the roots":
            {
                var template = host.Engine.CreateTemplate("Kept");
                template.AddComponent<ViewCamera>().isMain = true;
                s.Rig.SetActive(false);
                s.Standby.Enabled = false;
                var first = World.Reuse(template, default, System.Numerics.Quaternion.Identity);
                first.Name = "Kept 1";
                var second = World.Reuse(template, default, System.Numerics.Quaternion.Identity);
                second.Name = "Kept 2";
                host.Step();
                Assert.Equal("Kept 1", ViewCamera.Main!.Name);
                World.Destroy(first);
                host.Step();
                // Reuse hands back the destroyed first object, now behind second among the roots,
                // so second's camera is met first.
                var again = World.Reuse(template, default, System.Numerics.Quaternion.Identity);
                Assert.Same(first, again);
                break;
            }
            case "the first camera moved from under the rig to the last root":
                // As an ordinary camera Eye wins only by coming first; at the last root it is met
                // after Weapon.
                s.Eye.isMain = false;
                Assert.Same(s.Eye, ViewCamera.Main);
                s.Eye.Transform.SetParent(null);
                break;
            // Stops a row whose text matches no case from running as if nothing had changed.
            default: throw new ArgumentException(change);
        }

        var main = ViewCamera.Main;
        // The walk pins the instance and the name pins a hand-written answer, so an error shared
        // by the walk and the engine still shows.
        Assert.Same(Walked(host.Engine), main);
        Assert.Equal(expected, main?.Name);
    }
}
