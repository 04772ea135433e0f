/*
 * Builds the same twelve-tree grove in a fresh host, with or without a GroveMix on its parent, and
 * returns the model names it ends with plus the next number Dice yields. Each call uses host seed
 * 3 and disposes its host before the next one starts, so the grove's seed is the only input that
 * differs between the runs being compared.
 */
using Featherfall.Game.Effects;
using Featherfall.Platform;

namespace Featherfall.Tests.Campaign;

[Collection(SceneCollection.Name)]
public sealed class SeasonSceneryTests
{
    static (string[] models, int nextDraw) Grove(int? seed)
    {
        using var host = Fixtures.Host(seed: 3);
        var grove = World.Create("Trees");
        for (int i = 0; i < 12; i++)
            World.Create("Tree" + i, grove.Transform).AddComponent<ModelRenderer>().model = "tree";
        if (seed is { } s)
        {
            var mix = grove.AddComponent<GroveMix>();
            mix.seed = s;
            mix.models = new[] { "tree", "pine", "tree.bare" };
            mix.colors = new[] { new Color(0.8f, 0.45f, 0.2f), new Color(0.6f, 0.3f, 0.1f) };
        }
        // Seed, models and colors are set after AddComponent returns, so the renderers are read
        // only once a step has run.
        host.Step();
        var models = new string[12];
        for (int i = 0; i < 12; i++) models[i] = grove.Transform.GetChild(i).Owner.GetComponent<ModelRenderer>()!.model;
        // Drawn after the step: a mix that took numbers from Dice would shift this value away from
        // the plain grove's.
        return (models, Dice.Range(0, 1_000_000));
    }

    /// <summary>A level's grove comes out the same every time it loads, differs from its neighbour's, and leaves the
    /// level's own random draws (birds, rewards) exactly as they would have been.</summary>
    [Fact]
    public void A_grove_mix_is_fixed_by_its_seed_and_draws_nothing_from_the_level()
    {
        var first = Grove(4);
        var again = Grove(4);
        var neighbour = Grove(5);
        var plain = Grove(null);
        Assert.Equal(first.models, again.models);
        Assert.NotEqual(first.models, neighbour.models);
        Assert.True(first.models.Distinct().Count() > 1, "the mix uses more than one kind");
        Assert.Equal(plain.nextDraw, first.nextDraw);
    }
}
