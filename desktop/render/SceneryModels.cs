using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Render;

/// <summary>The seasons' set pieces, built like <see cref="ProceduralModels"/>: unit-sized, centred, white where the
/// material colour decides the hue and in their own colours (alpha 0) where it does not.</summary>
public static class SceneryModels
{
    static readonly RColor White = new(255, 255, 255, 255);
    static readonly RColor Shade = new(200, 205, 196, 255);
    static readonly RColor Bark = Own(96, 70, 48);
    static readonly RColor DarkBark = Own(62, 48, 38);
    static readonly RColor Log = Own(110, 76, 46);
    static readonly RColor Ember = Own(255, 120, 40);
    static readonly RColor Stone = Own(120, 116, 108);
    static readonly RColor Iron = Own(40, 38, 36);
    static readonly RColor Plank = Own(150, 112, 70);
    static readonly RColor Paint = Own(232, 222, 196);
    static readonly RColor Head = Own(92, 60, 36);
    static readonly RColor Straw = Own(214, 184, 104);
    static readonly RColor Silhouette = Own(28, 26, 30);

    static RColor Own(byte r, byte g, byte b) => new(r, g, b, (byte)0);

    /// <summary>The names this table builds.</summary>
    public static readonly string[] Names =
    {
        "reeds", "tree.bare", "campfire", "flame", "lantern", "lantern.glow", "sign", "flock", "haybale", "fence",
    };

    public static MeshBuilder? Build(string name)
    {
        var m = new MeshBuilder();
        switch (name)
        {
            case "reeds": Reeds(m); break;
            case "tree.bare": BareTree(m); break;
            case "campfire": Campfire(m); break;
            case "flame": Flame(m); break;
            case "lantern": Lantern(m); break;
            case "lantern.glow": m.Box(Vector3.Zero, new(0.5f, 0.6f, 0.5f), White); break;
            case "sign": Sign(m); break;
            case "flock": Flock(m); break;
            case "haybale":
                m.UvScale = 2f;
                m.Tube(new(-0.5f, 0, 0), new(0.5f, 0, 0), 0.5f, 0.5f, Straw, 12);
                break;
            case "fence": Fence(m); break;
            default: return null;
        }
        return m;
    }

    // a clump of stems leaning every way, each with a brown seed head (the stems take the material colour)
    static void Reeds(MeshBuilder m)
    {
        for (int i = 0; i < 11; i++)
        {
            float a = i * 2.2f;
            float r = MeshBuilder.Hash(i + 7) * 0.35f;
            var root = new Vector3(MathF.Cos(a) * r, -0.5f, MathF.Sin(a) * r);
            float tall = 0.65f + MeshBuilder.Hash(i + 31) * 0.35f;
            var lean = new Vector3(MathF.Cos(a) * 0.12f, 0, MathF.Sin(a) * 0.12f) * MeshBuilder.Hash(i + 3);
            var tip = root + lean + new Vector3(0, tall, 0);
            var across = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * 0.025f;
            m.TwoSided(root - across, root + across, tip, i % 3 == 0 ? Shade : White);
            if (i % 2 == 0) m.Tube(tip - new Vector3(0, 0.16f, 0) + lean * 0.1f, tip - new Vector3(0, 0.02f, 0), 0.035f, 0.03f, Head, 5);
        }
    }

    // an autumn tree that has dropped most of its leaves: a trunk, forked limbs and a thin crown
    static void BareTree(MeshBuilder m)
    {
        m.UvScale = 3f;
        m.Tube(new(0, -0.5f, 0), new(0, 0.05f, 0), 0.06f, 0.04f, Bark, 6);
        for (int i = 0; i < 5; i++)
        {
            float a = i * 1.26f + 0.4f;
            var from = new Vector3(0, -0.05f + i * 0.04f, 0);
            var to = from + new Vector3(MathF.Cos(a) * 0.28f, 0.3f + MeshBuilder.Hash(i + 5) * 0.15f, MathF.Sin(a) * 0.28f);
            m.Tube(from, to, 0.03f, 0.012f, DarkBark, 5, caps: false);
            m.Ellipsoid(to, new(0.12f, 0.1f, 0.12f), i % 2 == 0 ? White : Shade, 3, 6, 0.2f, 20 + i);
        }
    }

    // a ring of stones round crossed logs and glowing embers; the flame is a model of its own (unlit)
    static void Campfire(MeshBuilder m)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            m.Ellipsoid(new(MathF.Cos(a) * 0.42f, -0.42f, MathF.Sin(a) * 0.42f), new(0.09f, 0.07f, 0.08f), Stone, 3, 5, 0.2f, i);
        }
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 4f;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.34f;
            m.Tube(-d + new Vector3(0, -0.45f, 0), d + new Vector3(0, -0.3f, 0), 0.045f, 0.04f, Log, 6);
        }
        m.Ellipsoid(new(0, -0.44f, 0), new(0.2f, 0.05f, 0.2f), Ember, 3, 7);
    }

    static void Flame(MeshBuilder m)
    {
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 4f;
            var side = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (0.28f - i * 0.03f);
            m.TwoSided(-side + new Vector3(0, -0.5f, 0), side + new Vector3(0, -0.5f, 0), new Vector3(side.Z * 0.3f, 0.5f - i * 0.12f, -side.X * 0.3f), i % 2 == 0 ? White : Shade);
        }
    }

    // a post with an arm and a hanging iron lantern; the glowing glass is "lantern.glow" (unlit) at (0.28, 0.33, 0)
    static void Lantern(MeshBuilder m)
    {
        m.UvScale = 2f;
        m.Box(new(0, 0, 0), new(0.08f, 1f, 0.08f), Plank);
        m.Box(new(0.15f, 0.46f, 0), new(0.34f, 0.05f, 0.05f), Plank);
        m.Tube(new(0.28f, 0.44f, 0), new(0.28f, 0.4f, 0), 0.008f, 0.008f, Iron, 4);
        m.Box(new(0.28f, 0.395f, 0), new(0.12f, 0.02f, 0.12f), Iron);
        m.Tube(new(0.28f, 0.39f, 0), new(0.28f, 0.43f, 0), 0.07f, 0.01f, Iron, 4);
        m.Box(new(0.28f, 0.27f, 0), new(0.12f, 0.02f, 0.12f), Iron);
    }

    // a painted board on a post: white-ish face that takes the material colour, plank edges and a post
    static void Sign(MeshBuilder m)
    {
        m.UvScale = 2f;
        m.Box(new(0, -0.2f, -0.02f), new(0.08f, 0.6f, 0.06f), Plank);
        m.Box(new(0, 0.25f, 0), new(1f, 0.5f, 0.05f), Plank);
        m.Box(new(0, 0.25f, 0.028f), new(0.9f, 0.4f, 0.01f), White);
        // an arrow painted on the face, pointing the way
        m.TriangleFacing(new(0.3f, 0.25f, 0.035f), new(0.1f, 0.38f, 0.035f), new(0.1f, 0.12f, 0.035f), Paint, Vector3.UnitZ);
        m.TriangleFacing(new(-0.3f, 0.29f, 0.035f), new(0.1f, 0.29f, 0.035f), new(0.1f, 0.21f, 0.035f), Paint, Vector3.UnitZ);
        m.TriangleFacing(new(-0.3f, 0.29f, 0.035f), new(0.1f, 0.21f, 0.035f), new(-0.3f, 0.21f, 0.035f), Paint, Vector3.UnitZ);
    }

    // far-off birds as dark ticks in a loose skein, all in one flat sheet that turns to face the view
    static void Flock(MeshBuilder m)
    {
        for (int i = 0; i < 13; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            int rank = (i + 1) / 2;
            var c = new Vector3(side * rank * 0.07f + (MeshBuilder.Hash(i) - 0.5f) * 0.05f, -rank * 0.05f + (MeshBuilder.Hash(i + 50) - 0.5f) * 0.06f, 0);
            float w = 0.035f, h = 0.012f + MeshBuilder.Hash(i + 9) * 0.01f;
            m.TwoSided(c + new Vector3(-w, h, 0), c, c + new Vector3(-w * 0.2f, -0.006f, 0), Silhouette);
            m.TwoSided(c + new Vector3(w, h, 0), c, c + new Vector3(w * 0.2f, -0.006f, 0), Silhouette);
        }
    }

    // two posts and two rails of weathered wood, one unit long along X
    static void Fence(MeshBuilder m)
    {
        m.UvScale = 2f;
        m.Box(new(-0.45f, 0, 0), new(0.08f, 1f, 0.08f), White);
        m.Box(new(0.45f, 0, 0), new(0.08f, 1f, 0.08f), White);
        m.Box(new(0, 0.25f, 0), new(1f, 0.08f, 0.04f), Shade);
        m.Box(new(0, -0.1f, 0), new(1f, 0.08f, 0.04f), Shade);
    }
}
