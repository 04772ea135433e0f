using System.Numerics;
using Featherfall.Platform;
using Raylib_cs;
using FColor = Featherfall.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Render;

/// <summary>Draws the world from every active camera, lowest depth first: sky, models, terrain and particles,
/// with the sun, point lights and fog of the scene. A camera that clears depth only draws over the ones before
/// it (the weapon pass).</summary>
public sealed class WorldRenderer : IDisposable
{
    static readonly RColor Magenta = new(255, 0, 255, 255);
    static readonly FColor NoSunAmbient = new(0.85f, 0.85f, 0.85f);

    readonly LitShader shader = new();
    readonly ModelLibrary models = new();
    readonly TextureLibrary textures = new();
    readonly TerrainMeshes terrains = new();
    readonly ParticleDrawer particles = new();
    readonly SkyPainter sky = new();
    readonly Dictionary<uint, Material> materials = new();
    readonly Vector4[] pointPositions = new Vector4[LitShader.MaxPointLights];
    readonly Vector3[] pointColors = new Vector3[LitShader.MaxPointLights];

    public TextureLibrary Textures => textures;

    public void Draw(SceneView view, Engine engine, int width, int height)
    {
        terrains.Sweep();
        var log = engine.Log;
        if (view.Cameras.Count == 0)
        {
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            return;
        }
        bool first = true;
        foreach (var camera in view.Cameras)
        {
            if (!camera.IsActiveAndEnabled) continue;
            if (first || !camera.clearDepthOnly) sky.Paint(camera, view.Sun, width, height);
            else ClearDepth();
            first = false;
            DrawCamera(camera, view, log, width, height);
        }
    }

    static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    void DrawCamera(ViewCamera camera, SceneView view, DiagnosticLog log, int width, int height)
    {
        var t = camera.Transform;
        var eye = Space.ToRaylib(t.Position);
        var cam = new Camera3D(eye, eye + Space.ToRaylib(t.Forward), Space.ToRaylib(t.Up), Math.Clamp(camera.fieldOfView, 1f, 179f), CameraProjection.Perspective);
        float near = Math.Max(0.001f, camera.near), far = Math.Max(near + 0.01f, camera.far);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(near, far);

        var cone = new ViewCone(t.Position, t.Forward, t.Right, t.Up, camera.fieldOfView, width / (float)Math.Max(1, height), far);
        SetLights(view, eye);
        Raylib.BeginMode3D(cam);
        shader.Reset();

        // opaque first, then see-through surfaces without writing depth
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); }
            foreach (var d in view.Models)
            {
                if (!SceneView.Sees(camera, d.Layer)) continue;
                var r = d.Renderer;
                var colour = r.FinalColor;
                if ((colour.A < 0.999f) != (pass == 1)) continue;
                if (!cone.MaySee(d.World)) continue;
                var textureName = r is SkinnedRenderer s && s.mainTexture.Length > 0 ? s.mainTexture : r.texture;
                bool known = models.TryGet(r.model, log, out var mesh);
                DrawMesh(mesh, textureName, known ? ToRaylib(colour) : Magenta, r.lit && known, d.World, log);
            }
            if (pass == 0)
                foreach (var tr in view.Terrains)
                {
                    if (!SceneView.Sees(camera, tr.Layer)) continue;
                    DrawMesh(terrains.Get(tr.Component), tr.Component.texture, ToRaylib(tr.Component.color), true, tr.World, log);
                }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        particles.Draw(view, camera);
        Raylib.EndMode3D();
    }

    unsafe void DrawMesh(Mesh mesh, string textureName, RColor colour, bool lit, in Matrix4x4 world, DiagnosticLog log)
    {
        var texture = textures.Get(textureName, log);
        if (!materials.TryGetValue(texture.Id, out var material))
        {
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader.Shader;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            materials[texture.Id] = material;
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        shader.SetLit(lit);
        bool mirrored = Space.Mirrors(world);
        if (mirrored) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, material, Space.ToRaylib(world));
        if (mirrored) Rlgl.EnableBackfaceCulling();
    }

    void SetLights(SceneView view, Vector3 eye)
    {
        var sun = view.Sun;
        if (sun is not null)
        {
            var dir = Vector3.Normalize(Space.ToRaylib(sun.Transform.Forward));
            shader.SetScene(dir, Rgb(sun.color) * sun.intensity, Rgb(sun.ambient), Rgb(sun.fogColor),
                new Vector2(sun.fogStart, Math.Max(sun.fogStart + 0.01f, sun.fogEnd)), eye);
        }
        else
        {
            shader.SetScene(new Vector3(0, -1, 0), new Vector3(0.3f), Rgb(NoSunAmbient), Vector3.Zero, new Vector2(1e6f, 2e6f), eye);
        }
        int n = 0;
        foreach (var p in view.PointLights)
        {
            if (n == LitShader.MaxPointLights) break;
            pointPositions[n] = new Vector4(Space.ToRaylib(p.Transform.Position), Math.Max(0.01f, p.range));
            pointColors[n] = Rgb(p.color) * p.intensity;
            n++;
        }
        shader.SetPointLights(pointPositions.AsSpan(0, n), pointColors.AsSpan(0, n));
    }

    static Vector3 Rgb(FColor c) => new(c.R, c.G, c.B);

    public static RColor ToRaylib(FColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    public void Dispose()
    {
        // materials share the shader and textures freed below; only their map arrays would remain, freed with the process
        materials.Clear();
        terrains.Dispose();
        models.Dispose();
        particles.Dispose();
        textures.Dispose();
        shader.Dispose();
    }
}
