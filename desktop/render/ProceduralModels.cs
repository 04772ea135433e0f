using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Render;

/// <summary>The game's models, built from a few primitives: unit-sized, centred on the origin, nose along +Z.</summary>
/// <remarks>Vertex colours give each part its natural colour; the material colour multiplies them.</remarks>
public static class ProceduralModels
{
    // parts that take the material colour are white (or a shade of it); the rest keep their own colour (alpha 0)
    static readonly RColor White = new(255, 255, 255, 255);
    static readonly RColor Shade = new(205, 212, 205, 255);
    static readonly RColor Bark = Own(112, 80, 52);
    static readonly RColor Beak = Own(232, 160, 40);
    static readonly RColor Eye = Own(20, 20, 24);
    static readonly RColor Steel = Own(62, 64, 70);
    static readonly RColor Walnut = Own(120, 74, 40);
    static readonly RColor Brass = Own(214, 170, 72);
    static readonly RColor ShellRed = Own(176, 36, 32);
    static readonly RColor Flame = Own(255, 214, 110);
    static readonly RColor FlameCore = Own(255, 250, 220);
    static readonly RColor Olive = Own(86, 100, 58);
    static readonly RColor Nose = Own(30, 24, 22);
    static readonly RColor String = Own(230, 226, 210);
    static readonly RColor Leather = Own(78, 50, 32);
    static readonly RColor Leaf = White;
    static readonly RColor LeafDark = Shade;
    static readonly RColor Needle = White;
    static readonly RColor Stone = White;
    static readonly RColor Blade = White;

    static RColor Own(byte r, byte g, byte b) => new(r, g, b, (byte)0);

    /// <summary>The names this table builds.</summary>
    public static readonly string[] Names =
    {
        "cube", "sphere", "cylinder", "capsule", "cone", "plane", "quad", "tree", "pine", "rock", "grass", "bush",
        "cloud", "bird.body", "bird.wing", "bird.head", "bird.tail", "bird.crest", "bird.wing.bars", "dog.body", "dog.head", "dog.leg", "dog.tail",
        "rifle", "shotgun", "bow", "bowstring", "bowstring.drawn", "arrow", "shell", "muzzleflash", "grenade", "feather",
    };

    public static MeshBuilder? Build(string name)
    {
        var m = new MeshBuilder();
        switch (name)
        {
            case "cube": m.Box(Vector3.Zero, Vector3.One, White); break;
            case "sphere": m.Ellipsoid(Vector3.Zero, new Vector3(0.5f), White, 8, 12); break;
            case "cylinder": m.Tube(new(0, -0.5f, 0), new(0, 0.5f, 0), 0.5f, 0.5f, White, 12); break;
            case "capsule":
                m.Tube(new(0, -0.25f, 0), new(0, 0.25f, 0), 0.25f, 0.25f, White, 10, caps: false);
                m.Ellipsoid(new(0, 0.25f, 0), new Vector3(0.25f), White, 6, 10);
                m.Ellipsoid(new(0, -0.25f, 0), new Vector3(0.25f), White, 6, 10);
                break;
            case "cone": m.Tube(new(0, -0.5f, 0), new(0, 0.5f, 0), 0.5f, 0f, White, 12); break;
            case "plane":
                m.TriangleFacing(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), White, Vector3.UnitY);
                m.TriangleFacing(new(-0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), White, Vector3.UnitY);
                break;
            case "quad": m.TwoSidedQuad(new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0), White); break;
            case "tree": Tree(m); break;
            case "pine": Pine(m); break;
            case "rock": m.UvScale = 2f; m.Ellipsoid(Vector3.Zero, new(0.5f, 0.34f, 0.45f), Stone, 5, 8, jitter: 0.18f, seed: 3); break;
            case "grass": Grass(m); break;
            case "bush":
                m.Ellipsoid(new(0, -0.1f, 0), new(0.34f, 0.3f, 0.34f), Leaf, 4, 7, 0.12f, 1);
                m.Ellipsoid(new(0.2f, -0.15f, 0.1f), new(0.26f, 0.24f, 0.26f), LeafDark, 4, 7, 0.12f, 2);
                m.Ellipsoid(new(-0.18f, -0.12f, -0.12f), new(0.25f, 0.25f, 0.25f), Leaf, 4, 7, 0.12f, 3);
                break;
            case "cloud":
                m.Ellipsoid(Vector3.Zero, new(0.32f, 0.2f, 0.28f), White, 4, 8);
                m.Ellipsoid(new(0.25f, -0.04f, 0.05f), new(0.22f, 0.15f, 0.2f), White, 4, 8);
                m.Ellipsoid(new(-0.26f, -0.05f, -0.04f), new(0.22f, 0.14f, 0.2f), White, 4, 8);
                break;
            case "bird.body":
                // fills its unit box: the scale in the scene gives the bird its proportions
                m.Ellipsoid(new(0, 0, 0.05f), new(0.5f, 0.5f, 0.45f), White, 6, 10);
                m.Ellipsoid(new(0, 0.05f, -0.25f), new(0.38f, 0.36f, 0.25f), White, 4, 8);
                break;
            case "bird.wing": Wing(m); break;
            case "bird.crest": Crest(m); break;
            case "bird.wing.bars": WingBars(m); break;
            case "bird.head":
                m.Ellipsoid(new(0, 0, -0.1f), new(0.45f, 0.45f, 0.4f), White, 5, 9);
                m.Tube(new(0, -0.06f, 0.22f), new(0, -0.08f, 0.5f), 0.12f, 0f, Beak, 6);
                m.Ellipsoid(new(0.36f, 0.12f, 0.06f), new(0.07f), Eye, 3, 5);
                m.Ellipsoid(new(-0.36f, 0.12f, 0.06f), new(0.07f), Eye, 3, 5);
                break;
            case "bird.tail":
                m.TwoSided(new(0, 0, 0.5f), new(-0.45f, 0, -0.5f), new(0.45f, 0, -0.5f), White);
                m.TwoSided(new(0, 0.02f, 0.4f), new(-0.2f, 0.05f, -0.5f), new(0.2f, 0.05f, -0.5f), White);
                break;
            case "dog.body":
                m.Ellipsoid(new(0, -0.03f, -0.05f), new(0.46f, 0.44f, 0.45f), White, 5, 9);
                m.Ellipsoid(new(0, 0.04f, 0.25f), new(0.5f, 0.5f, 0.25f), White, 4, 9);
                break;
            case "dog.head": DogHead(m); break;
            case "dog.leg":
                m.Tube(new(0, 0.5f, 0), new(0, -0.4f, 0), 0.5f, 0.32f, White, 7);
                // a rounded paw, a little ahead of the leg
                m.Ellipsoid(new(0, -0.42f, 0.12f), new(0.4f, 0.1f, 0.5f), White, 3, 7);
                break;
            case "dog.tail": m.Tube(new(0, 0, 0.5f), new(0, 0, -0.5f), 0.4f, 0.12f, White, 7); break;
            case "rifle": Rifle(m); break;
            case "shotgun": Shotgun(m); break;
            case "bow": Bow(m); break;
            case "bowstring": BowString(m, drawn: false); break;
            case "bowstring.drawn": BowString(m, drawn: true); break;
            case "arrow": Arrow(m); break;
            case "shell":
                m.Tube(new(0, 0, -0.5f), new(0, 0, 0.1f), 0.46f, 0.46f, ShellRed, 8);
                m.Tube(new(0, 0, 0.1f), new(0, 0, 0.5f), 0.5f, 0.5f, Brass, 8);
                break;
            case "muzzleflash": MuzzleFlash(m); break;
            case "grenade":
                m.Ellipsoid(new(0, -0.07f, 0), new(0.42f, 0.43f, 0.42f), Olive, 6, 8);
                m.Tube(new(0, 0.3f, 0), new(0, 0.45f, 0), 0.1f, 0.1f, Steel, 6);
                m.Box(new(0.1f, 0.25f, 0), new(0.05f, 0.4f, 0.08f), Steel, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f));
                break;
            case "feather": Feather(m); break;
            default: return SceneryModels.Build(name);
        }
        return m;
    }

    static void Tree(MeshBuilder m)
    {
        m.UvScale = 3f;
        m.Tube(new(0, -0.5f, 0), new(0, 0.05f, 0), 0.07f, 0.05f, Bark, 6);
        m.Ellipsoid(new(0, 0.12f, 0), new(0.34f, 0.3f, 0.34f), Leaf, 4, 7, 0.14f, 11);
        m.Ellipsoid(new(0.1f, 0.32f, 0.05f), new(0.24f, 0.2f, 0.24f), LeafDark, 4, 7, 0.14f, 12);
        m.Ellipsoid(new(-0.16f, 0.22f, -0.1f), new(0.2f, 0.18f, 0.2f), Leaf, 4, 6, 0.14f, 13);
    }

    static void Pine(MeshBuilder m)
    {
        m.UvScale = 3f;
        m.Tube(new(0, -0.5f, 0), new(0, -0.2f, 0), 0.06f, 0.05f, Bark, 6);
        m.Tube(new(0, -0.32f, 0), new(0, 0.1f, 0), 0.3f, 0f, Needle, 8);
        m.Tube(new(0, -0.12f, 0), new(0, 0.3f, 0), 0.24f, 0f, Needle, 8);
        m.Tube(new(0, 0.08f, 0), new(0, 0.5f, 0), 0.17f, 0f, Needle, 8);
    }

    static void Grass(MeshBuilder m)
    {
        for (int i = 0; i < 7; i++)
        {
            float a = i * 2.4f;
            float r = 0.1f + MeshBuilder.Hash(i + 40) * 0.25f;
            var root = new Vector3(MathF.Cos(a) * r, -0.5f, MathF.Sin(a) * r);
            var across = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * 0.05f;
            var tip = root + new Vector3(MathF.Cos(a) * 0.12f, 0.6f + MeshBuilder.Hash(i + 90) * 0.4f, MathF.Sin(a) * 0.12f);
            m.TwoSided(root - across, root + across, tip, Blade);
        }
    }

    static void Wing(MeshBuilder m)
    {
        // spans X from the shoulder (−0.5) to the tip (+0.5) and Z across its unit box, swept back toward −Z
        var shoulderFront = new Vector3(-0.5f, 0, 0.42f);
        var shoulderBack = new Vector3(-0.5f, 0, -0.3f);
        var elbow = new Vector3(0.05f, 0.02f, 0.36f);
        var tip = new Vector3(0.5f, 0, -0.2f);
        var trailing = new Vector3(0.1f, 0, -0.5f);
        m.TwoSidedQuad(shoulderFront, elbow, trailing, shoulderBack, White);
        m.TwoSided(elbow, tip, trailing, White);
    }

    // the red bird's marks, so it is told apart by shape as well as by colour: a crest that stands up from the head
    // (seen from the side) and pale bars across both faces of each wing (seen from below, where a hunter sees birds)
    static void Crest(MeshBuilder m)
    {
        // three swept-back plumes rising from a base along the crown
        for (int i = 0; i < 3; i++)
        {
            float z = 0.3f - i * 0.28f;
            var root = new Vector3(0, -0.5f, z);
            var tip = new Vector3(0, 0.5f - i * 0.18f, z - 0.35f);
            m.Tube(root, tip, 0.3f - i * 0.05f, 0f, White, 6);
        }
    }

    static void WingBars(MeshBuilder m)
    {
        // bands across the span, inside the wing's outline, a little off both faces so they never flicker into it
        const float lift = 0.2f, inset = 0.05f, half = 0.07f;
        foreach (float x in stackalloc[] { -0.3f, 0.02f, 0.3f })
        {
            float x0 = x - half, x1 = x + half;
            float f0 = WingFront(x0) - inset, f1 = WingFront(x1) - inset;
            float b0 = WingBack(x0) + inset, b1 = WingBack(x1) + inset;
            if (f0 <= b0 || f1 <= b1) continue;
            foreach (float y in stackalloc[] { lift, -lift })
                m.TwoSidedQuad(new(x0, y, b0), new(x1, y, b1), new(x1, y, f1), new(x0, y, f0), White);
        }
    }

    // the wing's leading and trailing edges (Z) at a point of its span (X), as drawn by Wing
    static float WingFront(float x) => x < 0.05f ? Lerp(0.42f, 0.36f, (x + 0.5f) / 0.55f) : Lerp(0.36f, -0.2f, (x - 0.05f) / 0.45f);
    static float WingBack(float x) => x < 0.1f ? Lerp(-0.3f, -0.5f, (x + 0.5f) / 0.6f) : Lerp(-0.5f, -0.2f, (x - 0.1f) / 0.4f);
    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static void DogHead(MeshBuilder m)
    {
        // a round skull, a tapered muzzle with a dark nose, and soft ears that hang at the sides
        m.Ellipsoid(new(0, 0.1f, -0.14f), new(0.34f, 0.34f, 0.34f), White, 6, 10);
        m.Ellipsoid(new(0, -0.05f, 0.2f), new(0.2f, 0.17f, 0.3f), White, 5, 9);
        m.Ellipsoid(new(0, 0.02f, 0.47f), new(0.09f, 0.07f, 0.06f), Nose, 4, 6);
        m.Ellipsoid(new(0.33f, -0.06f, -0.12f), new(0.07f, 0.27f, 0.17f), Shade, 4, 7, turn: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.22f));
        m.Ellipsoid(new(-0.33f, -0.06f, -0.12f), new(0.07f, 0.27f, 0.17f), Shade, 4, 7, turn: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.22f));
        m.Ellipsoid(new(0.16f, 0.17f, 0.15f), new(0.055f), Eye, 3, 6);
        m.Ellipsoid(new(-0.16f, 0.17f, 0.15f), new(0.055f), Eye, 3, 6);
    }

    static void Rifle(MeshBuilder m)
    {
        m.UvScale = 4f;
        m.Tube(new(0, 0.04f, 0.05f), new(0, 0.04f, 0.5f), 0.025f, 0.02f, Steel, 6);
        m.Box(new(0, 0.02f, -0.05f), new(0.07f, 0.09f, 0.3f), Steel);
        m.Box(new(0, -0.01f, 0.12f), new(0.08f, 0.06f, 0.3f), Walnut);
        m.Box(new(0, -0.06f, -0.33f), new(0.07f, 0.14f, 0.32f), Walnut, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f));
        m.Tube(new(0, 0.11f, -0.15f), new(0, 0.11f, 0.1f), 0.032f, 0.032f, Steel, 8);
        m.Box(new(0, -0.06f, -0.1f), new(0.03f, 0.08f, 0.03f), Steel);
        // scope bells and mounts, the bolt handle, a trigger guard and a rubber butt pad
        m.Tube(new(0, 0.11f, 0.1f), new(0, 0.11f, 0.15f), 0.032f, 0.044f, Steel, 8);
        m.Tube(new(0, 0.11f, -0.15f), new(0, 0.11f, -0.2f), 0.032f, 0.04f, Steel, 8);
        m.Box(new(0, 0.075f, -0.1f), new(0.024f, 0.04f, 0.025f), Steel);
        m.Box(new(0, 0.075f, 0.05f), new(0.024f, 0.04f, 0.025f), Steel);
        m.Tube(new(0.03f, 0.035f, -0.13f), new(0.085f, 0.005f, -0.14f), 0.009f, 0.009f, Steel, 5);
        m.Ellipsoid(new(0.088f, 0.003f, -0.14f), new(0.017f), Steel, 3, 6);
        m.Box(new(0, -0.1f, -0.09f), new(0.022f, 0.012f, 0.09f), Steel);
        ButtPad(m, new(0, -0.083f, -0.49f), new(0.074f, 0.15f, 0.025f), -0.15f);
    }

    static void ButtPad(MeshBuilder m, Vector3 at, Vector3 size, float tilt) =>
        m.Box(at, size, Nose, Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt));

    static void Shotgun(MeshBuilder m)
    {
        m.UvScale = 4f;
        m.Tube(new(0.028f, 0.04f, -0.05f), new(0.028f, 0.04f, 0.5f), 0.027f, 0.027f, Steel, 6);
        m.Tube(new(-0.028f, 0.04f, -0.05f), new(-0.028f, 0.04f, 0.5f), 0.027f, 0.027f, Steel, 6);
        m.Box(new(0, 0.0f, 0.16f), new(0.1f, 0.05f, 0.22f), Walnut);
        m.Box(new(0, 0.01f, -0.1f), new(0.09f, 0.1f, 0.12f), Steel);
        m.Box(new(0, -0.06f, -0.34f), new(0.08f, 0.15f, 0.34f), Walnut, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f));
        // the rib between the barrels with a brass bead, a trigger guard and a rubber butt pad
        m.Box(new(0, 0.07f, 0.22f), new(0.014f, 0.012f, 0.56f), Steel);
        m.Ellipsoid(new(0, 0.08f, 0.49f), new(0.012f), Brass, 3, 5);
        m.Box(new(0, -0.06f, -0.13f), new(0.022f, 0.012f, 0.08f), Steel);
        ButtPad(m, new(0, -0.082f, -0.51f), new(0.084f, 0.16f, 0.025f), -0.12f);
    }

    // the bow's shape, shared by its limbs and its two strings (all drawn in the same frame)
    const float BowGrip = 0.1f, BowTip = -0.06f, BowNock = -0.36f;
    static Vector3 BowLimb(float t) => new(0, t * 0.5f, BowTip + (BowGrip - BowTip) * (1f - t * t));
    static readonly Vector3 BowNockPoint = new(0, 0.09f, BowNock);

    static void Bow(MeshBuilder m)
    {
        // a braced bow seen from the archer: the grip is the forward-most point and the limbs sweep back to the
        // tips; the string is a model of its own ("bowstring" at rest, "bowstring.drawn" with an arrow nocked)
        const int steps = 10;
        m.UvScale = 2f;
        for (int i = 0; i < steps; i++)
        {
            float t0 = -1f + 2f * i / steps, t1 = -1f + 2f * (i + 1) / steps;
            float r0 = 0.034f - MathF.Abs(t0) * 0.016f, r1 = 0.034f - MathF.Abs(t1) * 0.016f;
            m.Tube(BowLimb(t0), BowLimb(t1), r0, r1, White, 6, caps: false);
        }
        // a leather grip wrap; the arrow rests on its top
        m.Tube(BowLimb(-0.16f), BowLimb(0.16f), 0.05f, 0.05f, Leather, 8);
        // horn tips where the string loops on
        m.Ellipsoid(BowLimb(1f), new(0.022f), Nose, 3, 5);
        m.Ellipsoid(BowLimb(-1f), new(0.022f), Nose, 3, 5);
    }

    static void BowString(MeshBuilder m, bool drawn)
    {
        if (drawn)
        {
            m.Tube(BowLimb(1f), BowNockPoint, 0.006f, 0.006f, String, 3, caps: false);
            m.Tube(BowLimb(-1f), BowNockPoint, 0.006f, 0.006f, String, 3, caps: false);
        }
        else m.Tube(BowLimb(-1f), BowLimb(1f), 0.006f, 0.006f, String, 3, caps: false);
    }

    static void Arrow(MeshBuilder m)
    {
        m.Tube(new(0, 0, -0.5f), new(0, 0, 0.38f), 0.018f, 0.018f, Walnut, 5);
        m.Tube(new(0, 0, 0.36f), new(0, 0, 0.5f), 0.045f, 0f, Steel, 5);
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3f;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 0.06f;
            m.TwoSided(new(0, 0, -0.48f), new Vector3(0, 0, -0.3f), new Vector3(0, 0, -0.46f) + d, ShellRed);
        }
    }

    static void MuzzleFlash(MeshBuilder m)
    {
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI / 3f;
            var side = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 0.3f;
            // flame tongues: wide at the muzzle, running to a point ahead of it
            m.TwoSided(-side + new Vector3(0, 0, -0.5f), side + new Vector3(0, 0, -0.5f), new Vector3(0, 0, 0.5f), Flame);
        }
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            var p = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 0.5f;
            var q = new Vector3(MathF.Cos(a + 0.5f), MathF.Sin(a + 0.5f), 0) * 0.15f;
            m.TwoSided(new(0, 0, -0.45f), p + new Vector3(0, 0, -0.45f), q + new Vector3(0, 0, -0.45f), FlameCore);
        }
    }

    static void Feather(MeshBuilder m)
    {
        const int steps = 6;
        for (int i = 0; i < steps; i++)
        {
            float z0 = -0.5f + (float)i / steps, z1 = -0.5f + (float)(i + 1) / steps;
            float w0 = 0.18f * MathF.Sin(MathF.PI * (i / (float)steps)), w1 = 0.18f * MathF.Sin(MathF.PI * ((i + 1) / (float)steps));
            m.TwoSidedQuad(new(-w0, 0, z0), new(0, 0.01f, z0), new(0, 0.01f, z1), new(-w1, 0, z1), White);
            m.TwoSidedQuad(new(0, 0.01f, z0), new(w0, 0, z0), new(w1, 0, z1), new(0, 0.01f, z1), White);
        }
        m.Tube(new(0, 0.012f, -0.5f), new(0, 0.012f, 0.5f), 0.012f, 0.004f, White, 3, caps: false);
    }
}
