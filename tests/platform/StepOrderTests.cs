using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

/// <summary>Logs its frame and late steps into a shared list, and runs what the test hands it in its frame step.</summary>
public sealed class Walker : Component
{
    public List<string>? Log;
    public Action? OnStep;

    protected override void Step()
    {
        Log?.Add(Owner.Name);
        OnStep?.Invoke();
    }

    protected override void LateStep() => Log?.Add("late " + Owner.Name);
}

/// <summary>Components that are switched off and on again keep their place in the frame: they step in the order they
/// started in, however long they were off and whichever way they were switched off.</summary>
[Collection(SceneCollection.Name)]
public sealed class StepOrderTests
{
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = Fixtures.Host();
        public readonly List<string> Log = new();
        public readonly Dictionary<string, Walker> W = new();
        public readonly SceneObject Shelf;

        public Rig()
        {
            Host.Load("Second");
            // a switched-off parent to hang objects under
            Shelf = World.Create("Shelf");
            Shelf.SetActive(false);
            foreach (var name in new[] { "A", "B", "C", "D" })
            {
                var w = World.Create(name).AddComponent<Walker>();
                w.Log = Log;
                W[name] = w;
            }
            Host.Step();
            Log.Clear();
        }

        public string Frame()
        {
            Log.Clear();
            Host.Step();
            return string.Join(" ", Log);
        }

        public void Dispose() => Host.Dispose();
    }

    public static TheoryData<string> Ways => new() { "object", "component", "parent", "moved under an off parent" };

    static void Switch(Rig rig, string way, Walker w, bool on)
    {
        switch (way)
        {
            case "object": w.Owner.SetActive(on); break;
            case "component": w.Enabled = on; break;
            case "parent":
                if (w.Owner.Parent is null) w.Owner.Transform.SetParent(World.Create("Holder " + w.Name).Transform);
                w.Owner.Parent!.SetActive(on);
                break;
            case "moved under an off parent": w.Owner.Transform.SetParent(on ? null : rig.Shelf.Transform); break;
        }
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_component_switched_off_for_a_while_steps_again_in_its_first_place(string way)
    {
        using var rig = new Rig();
        Assert.Equal("A B C D late A late B late C late D", rig.Frame());

        Switch(rig, way, rig.W["B"], on: false);
        Switch(rig, way, rig.W["D"], on: false);
        for (int i = 0; i < 3; i++) Assert.Equal("A C late A late C", rig.Frame());

        Switch(rig, way, rig.W["D"], on: true);
        Assert.Equal("A C D late A late C late D", rig.Frame());
        Switch(rig, way, rig.W["B"], on: true);
        Assert.Equal("A B C D late A late B late C late D", rig.Frame());

        // switched off and on again between two frames: nothing changes
        Switch(rig, way, rig.W["C"], on: false);
        Switch(rig, way, rig.W["C"], on: true);
        Assert.Equal("A B C D late A late B late C late D", rig.Frame());
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_component_switched_on_during_the_frame_steps_in_it_only_when_its_place_is_still_ahead(string way)
    {
        using var rig = new Rig();
        Switch(rig, way, rig.W["A"], on: false);
        Switch(rig, way, rig.W["C"], on: false);
        rig.Frame();

        // B wakes C, which comes after it, and D wakes A, which came before it
        rig.W["B"].OnStep = () => Switch(rig, way, rig.W["C"], on: true);
        rig.W["D"].OnStep = () => Switch(rig, way, rig.W["A"], on: true);
        Assert.Equal("B C D late A late B late C late D", rig.Frame());
        rig.W["B"].OnStep = rig.W["D"].OnStep = null;
        Assert.Equal("A B C D late A late B late C late D", rig.Frame());

        // switched off by an earlier step in the same frame: passed over at once
        rig.W["A"].OnStep = () => Switch(rig, way, rig.W["B"], on: false);
        Assert.Equal("A C D late A late C late D", rig.Frame());
    }
}
