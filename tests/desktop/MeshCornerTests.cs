using System.Numerics;
using Featherfall.Desktop.Render;
using RColor = Raylib_cs.Color;

namespace Featherfall.Tests.Desktop;

/// <summary>Meshes store each corner once and index it: the index list must give back, corner by corner and in
/// Raylib's winding (each triangle taken 0, 2, 1), exactly the triangles as built, or the picture changes.</summary>
public sealed class MeshCornerTests
{
    static int InRaylibWinding(int i) => i - i % 3 + (i % 3 == 0 ? 0 : 3 - i % 3);

    [Fact]
    public void Every_model_indexes_its_own_triangles_corner_by_corner()
    {
        int shared = 0;
        foreach (var name in ProceduralModels.Names)
        {
            var model = ProceduralModels.Build(name)!;
            var (kept, order) = model.Corners();
            Assert.Equal(model.TriangleCount * 3, order.Length);
            for (int i = 0; i < order.Length; i++)
                Assert.Equal(model.CornerAt(InRaylibWinding(i)), model.CornerAt(kept[order[i]]));
            shared += order.Length - kept.Count;
        }
        Assert.True(shared > 0, "no model shares a corner");
    }

    [Fact]
    public void Corners_alike_but_for_the_sign_of_a_zero_or_the_colour_stay_apart()
    {
        var white = new RColor((byte)255, (byte)255, (byte)255, (byte)255);
        var m = new MeshBuilder();
        m.TriangleFacing(new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f), white, Vector3.UnitZ);
        // the same corners again except the first, whose x is -0
        m.TriangleFacing(new Vector3(-0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f), white, Vector3.UnitZ);
        // the same triangle as the first in another colour
        m.TriangleFacing(new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f), white with { G = 0 }, Vector3.UnitZ);
        var (kept, order) = m.Corners();
        Assert.Equal(3 + 1 + 3, kept.Count);
        Assert.Equal(order[1], order[4]);
        Assert.Equal(order[2], order[5]);
        Assert.NotEqual(order[0], order[3]);
    }
}
