using System.Numerics;
using Featherfall.Desktop.Render;

namespace Featherfall.Tests.Desktop;

/// <summary>The renderer draws a ground patch by patch, skipping patches out of view: a cell left out of every patch,
/// or a corner outside its patch's sphere, would leave a hole at the edge of the screen.</summary>
public sealed class GroundPatchTests
{
    [Theory]
    [InlineData(64, 400f)] // the levels' grounds
    [InlineData(13, 50f)] // sides that do not divide into whole patches
    [InlineData(1, 10f)]
    [InlineData(254, 1000f)] // the largest grid 16-bit indices can name
    public void Every_cell_is_in_one_patch_whose_sphere_holds_its_corners(int res, float size)
    {
        int n = res + 1;
        var h = new float[n * n];
        var random = new Random(res);
        for (int i = 0; i < h.Length; i++) h[i] = (float)(random.NextDouble() * 40 - 15);
        var (indices, patches, start) = TerrainMeshes.Patches(res, h, size);

        Assert.Equal(res * res * 6, indices.Length);
        Assert.Equal(patches.Length + 1, start.Length);
        Assert.Equal(0, start[0]);
        Assert.Equal(indices.Length, start[^1]);
        var cells = new HashSet<(int, int)>();
        float cell = size / res, half = size / 2f;
        for (int p = 0; p < patches.Length; p++)
        {
            Assert.True(start[p] <= start[p + 1]);
            var sphere = patches[p];
            var centre = new Vector3(sphere.X, sphere.Y, sphere.Z);
            for (int k = start[p]; k < start[p + 1]; k += 6)
            {
                // each cell's first corner names it; a cell twice or in no patch shows in the count below
                int a = indices[k];
                Assert.True(cells.Add((a % n, a / n)), $"cell {a % n},{a / n} is in two patches");
                for (int j = k; j < k + 6; j++)
                {
                    int v = indices[j];
                    var corner = new Vector3(-half + v % n * cell, h[v], -half + v / n * cell);
                    Assert.True(Vector3.Distance(corner, centre) <= sphere.W * 1.0001f + 1e-4f, $"corner {v} lies outside patch {p}");
                }
            }
        }
        Assert.Equal(res * res, cells.Count);
    }
}
