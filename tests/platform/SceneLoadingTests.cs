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
        Assert.True(probe.spawn!.IsTemplate);
        var inner = World.Find("Placed")!.Find("Inner")!;
        Assert.Equal(9, inner.GetComponent<Probe>()!.count);
        Assert.Same(inner, inner.GetComponent<Probe>()!.target);
        Assert.Same(inner, World.Find("Placed")!.GetComponent<Probe>()!.target);

        host.Step();
        int lastWake = Probe.Journal.FindLastIndex(l => l.StartsWith("wake"));
        int firstStart = Probe.Journal.FindIndex(l => l.StartsWith("start"));
        Assert.Equal(4, Probe.Journal.Count(l => l.StartsWith("wake")));
        Assert.True(lastWake < firstStart);

        var copy = World.Instantiate(probe.spawn!, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.False(copy.IsTemplate);
        Assert.Same(copy.Find("Inner"), copy.GetComponent<Probe>()!.target);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
    }
}
