/*
 * Sends messages by method name to one object, down to its children or up to its ancestors, and
 * reads from each Receiver's list which methods ran.
 */
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

[Collection(SceneCollection.Name)]
public sealed class MessageTests
{
    public sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        void Damage(float amount) => Got.Add($"{Owner.Name} Damage {amount}");
        void dorecoil() => Got.Add($"{Owner.Name} dorecoil");
        public void hitvector(System.Numerics.Vector3 at) => Got.Add($"{Owner.Name} hitvector {at.X}");
    }

    [Fact]
    public void Messages_reach_an_object_its_children_or_its_ancestors_and_need_no_receiver()
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        var top = World.Create("Top");
        var mid = World.Create("Mid", top.Transform);
        var leaf = World.Create("Leaf", mid.Transform);
        var off = World.Create("Off", mid.Transform);
        off.SetActive(false);
        var got = new List<string>();
        foreach (var o in new[] { top, mid, leaf, off }) o.AddComponent<Receiver>();
        // Grouped by object, not by time: Mid Damage 5 is sent first yet stands second in the
        // later list, after Top's entry.
        List<string> All() => new[] { top, mid, leaf, off }.SelectMany(o => o.GetComponent<Receiver>()!.Got).ToList();

        // The int 5 reaches a private method that takes a float.
        mid.Send("Damage", 5);
        Assert.Equal(new[] { "Mid Damage 5" }, All());
        top.SendDown("dorecoil");
        // Off has a Receiver too, but being switched off it gets nothing.
        Assert.Equal(new[] { "Top dorecoil", "Mid Damage 5", "Mid dorecoil", "Leaf dorecoil" }, All());
        leaf.SendUp("hitvector", new System.Numerics.Vector3(2, 0, 0));
        Assert.Contains("Top hitvector 2", All());
        Assert.Contains("Leaf hitvector 2", All());

        // None of the sends below may add a line: Receiver has no nobodyListens, melee or
        // pickAmmo, and Lonely is not among the objects counted.
        int before = All().Count;
        World.Find("Lonely")!.Send("Damage", 1f);
        leaf.Send("nobodyListens", 3);
        top.SendDown("melee");
        leaf.SendUp("pickAmmo");
        host.Step();
        Assert.Equal(before, All().Count);
    }
}
