using System.Numerics;

namespace Featherfall.Desktop.Render;

/// <summary>The one place where the engine's left-handed coordinates (+X right, +Y up, +Z forward) become
/// Raylib's right-handed ones (+X right, +Y up, −Z forward): Z is mirrored.</summary>
/// <remarks>Mirroring keeps the picture the same: screen right stays +X and up stays +Y. Meshes are authored in
/// engine space and mirrored once when they are uploaded (<see cref="MeshBuilder"/>), so a world matrix M
/// becomes S·M·S with S = diag(1, 1, −1).</remarks>
public static class Space
{
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine world matrix (row vectors) as Raylib's model matrix, already transposed for DrawMesh.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m)
    {
        var r = new Matrix4x4(
            m.M11, m.M12, -m.M13, m.M14,
            m.M21, m.M22, -m.M23, m.M24,
            -m.M31, -m.M32, m.M33, -m.M34,
            m.M41, m.M42, -m.M43, m.M44);
        return Matrix4x4.Transpose(r);
    }

    /// <summary>True when the matrix turns the mesh inside out (an odd number of negative scales): culling flips.</summary>
    public static bool Mirrors(in Matrix4x4 m) => m.GetDeterminant() < 0f;
}
