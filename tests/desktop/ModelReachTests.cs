using Featherfall.Desktop.Render;

namespace Featherfall.Tests.Desktop;

/// <summary>The renderer skips a model whose unit cube is out of view or out of every point light's range: a model
/// reaching past that cube would be cut at the screen's edge or lose a light's glow near it.</summary>
public sealed class ModelReachTests
{
    [Fact]
    public void Every_model_fits_the_sphere_round_its_unit_cube()
    {
        var over = new List<string>();
        foreach (var name in ProceduralModels.Names)
        {
            var model = ProceduralModels.Build(name);
            Assert.NotNull(model);
            if (model!.Reach > ViewCone.UnitRadius) over.Add($"{name} reaches {model.Reach:0.000}");
        }
        Assert.True(ProceduralModels.Names.Length > 20, "the model table was not read");
        Assert.Empty(over);
    }
}
