using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

/// <summary>Kinematic bodies moved by their transforms, as birds fly: what they meet, what rays and sweeps see of
/// them, and how they leave.</summary>
[Collection(SceneCollection.Name)]
public sealed class MovedColliderTests
{
    /// <summary>An object of one of the kinds physics tells apart, a unit box (a capsule for the character) at a place.</summary>
    static SceneObject Make(HeadlessHost host, string kind, string name, Vector3 at)
    {
        var o = host.Engine.CreateObject(name);
        o.Transform.Position = at;
        if (kind == "character")
        {
            var ch = o.AddComponent<CharacterBody>();
            ch.height = 1f;
            ch.radius = 0.5f;
            return o;
        }
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = kind.EndsWith("trigger");
        if (kind.StartsWith("static")) return o;
        var body = o.AddComponent<Body>();
        body.useGravity = false;
        body.isKinematic = kind.StartsWith("kinematic");
        return o;
    }

    static string Joined(ContactLog log) => string.Join(", ", log.Lines);

    // A kinematic box flown by its transform through a resting object of each kind and out again: the reports on
    // both sides, and whether the resting one was pushed.
    [Theory]
    [InlineData("kinematic", "static", "", "", false)]
    [InlineData("kinematic", "static trigger", "", "", false)]
    [InlineData("kinematic", "kinematic", "", "", false)]
    [InlineData("kinematic", "kinematic trigger", "", "", false)]
    [InlineData("kinematic", "dynamic", "begin Rest", "begin Flyer", true)] // pushed ahead, still touching
    [InlineData("kinematic", "dynamic trigger", "enter Rest, exit Rest", "enter Flyer, exit Flyer", false)]
    [InlineData("kinematic", "character", "", "", false)]
    [InlineData("kinematic trigger", "static", "", "", false)]
    [InlineData("kinematic trigger", "kinematic", "", "", false)]
    [InlineData("kinematic trigger", "dynamic", "enter Rest, exit Rest", "enter Flyer, exit Flyer", false)]
    [InlineData("kinematic trigger", "character", "enter Rest, exit Rest", "enter Flyer, exit Flyer", false)]
    public void A_kinematic_body_flown_through_another_object_reports_what_it_meets(string flyer, string rest, string flyerSaw, string restSaw, bool pushed)
    {
        using var host = Fixtures.Host();
        var still = Make(host, rest, "Rest", new Vector3(0, 0, 0));
        var moving = Make(host, flyer, "Flyer", new Vector3(-4, 0, 0));
        moving.AddComponent<Glide>().velocity = new Vector3(3, 0, 0);
        var flyerLog = moving.AddComponent<ContactLog>();
        var restLog = still.AddComponent<ContactLog>();
        host.StepSeconds(3);
        Assert.Equal(flyerSaw, Joined(flyerLog));
        Assert.Equal(restSaw, Joined(restLog));
        Assert.Equal(pushed, Vector3.Distance(still.Transform.Position, Vector3.Zero) > 0.05f);
        Assert.Equal(5f, moving.Transform.Position.X, 1); // nothing holds a kinematic body back
    }
}
