using Featherfall.Platform;

namespace Featherfall.Tests.Content;

/// <summary>Every scene a player can reach loads from content and runs a second of play without an error.</summary>
[Collection(SceneCollection.Name)]
public sealed class BuildListTests
{
    public static TheoryData<string> Scenes()
    {
        using var host = HeadlessHost.ForTests();
        var data = new TheoryData<string>();
        foreach (var name in host.Engine.Scenes.BuildList) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Scene_loads_and_plays(string scene)
    {
        using var host = HeadlessHost.ForTests(seed: 3);
        host.Load(scene);
        host.StepSeconds(1.0);
        Assert.Equal(scene, host.Engine.Scenes.CurrentName);
        Assert.DoesNotContain(host.Engine.Log.Warnings, w => w.StartsWith("error", StringComparison.Ordinal));
    }
}
