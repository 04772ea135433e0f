using Featherfall.Platform;

namespace Featherfall.Tests.Birds;

/// <summary>A small sky (two sides of three waypoints, two middle points, a plain bird) under scene names the
/// bird rules care about: "Level1" the tutorial, "Level11" and "Level12" either side of the red-bird threshold.</summary>
static class BirdFixtures
{
    public static string Content => Path.Combine(AppContext.BaseDirectory, "fixtures", "birds");

    public static HeadlessHost Sky(string scene, int seed = 1, int? birds = null, bool suddenBird = false)
    {
        var host = HeadlessHost.ForTests(seed, null, Content);
        host.Load(scene);
        var spawner = World.Find("Sky")!.GetComponent<Featherfall.Game.Birds.BirdController>()!;
        if (birds is { } n) spawner.noOfBirdsOnSight = n;
        spawner.suddenBird = suddenBird;
        return host;
    }

    public static List<SceneObject> Tagged(string tag)
    {
        var list = new List<SceneObject>();
        World.FindAllWithTag(tag, list);
        return list;
    }
}
