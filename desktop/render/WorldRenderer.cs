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
    /// <summary>Materials by texture, one table per world program (single or instanced, without or with point lights).</summary>
    readonly Dictionary<uint, Material>[] materials = { new(), new(), new(), new() };
    readonly Dictionary<BatchKey, Batch> batches = new(256);
    /// <summary>Batches of looks no longer seen, kept for new ones: a sky of birds in ever new tints makes no garbage.</summary>
    readonly Stack<Batch> spareBatches = new();
    readonly List<BatchKey> staleBatches = new();
    /// <summary>Frames a look may go unseen before its batch is given back.</summary>
    const int BatchKeepFrames = 120;
    int frameNumber;

    public WorldRenderer()
    {
        // a few dozen looks are on screen at once; new ones (a red bird, a flash) take these
        for (int i = 0; i < 64; i++) spareBatches.Push(new Batch());
    }
    readonly Vector4[] pointPositions = new Vector4[LitShader.MaxPointLights];
    readonly Vector3[] pointColors = new Vector3[LitShader.MaxPointLights];
    /// <summary>The point lights of this pass in engine space: position and range.</summary>
    readonly Vector4[] pointReach = new Vector4[LitShader.MaxPointLights];
    int pointCount;

    public TextureLibrary Textures => textures;
    public ModelLibrary Models => models;
    public TerrainMeshes Terrains => terrains;
    public RenderParts Parts { get; } = new();

    public void Draw(SceneView view, Engine engine, int width, int height)
    {
        terrains.Sweep();
        if ((++frameNumber & 63) == 0) SweepBatches();
        var log = engine.Log;
        if (view.Cameras.Count == 0)
        {
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            return;
        }
        bool first = true, slabs = DepthSlab.Available, inSlab = false;
        foreach (var camera in view.Cameras)
        {
            if (!camera.IsActiveAndEnabled || camera.offscreen) continue;
            // the player's field of view scales the world's cameras; a pass drawn over them (the gun) keeps its own
            float fov = camera.clearDepthOnly ? camera.fieldOfView : engine.Settings.Current.ScaleFieldOfView(camera.fieldOfView);
            fov = Math.Clamp(fov, 1f, 179f);
            if (first || !camera.clearDepthOnly)
            {
                if (Parts.Sky) sky.Paint(camera, fov, view.Sun, width, height);
                else Raylib.ClearBackground(ToRaylib(camera.background with { A = 1f }));
                if (first) GlQueue.HandOver();
                if (slabs) DepthSlab.World();
                inSlab = false;
            }
            else if (Parts.WeaponSeparation)
            {
                // the first pass over the world takes the near slab; a further one clears as it must
                if (slabs && !inSlab) { DepthSlab.Weapon(); inSlab = true; }
                else ClearDepth();
            }
            bool isFirst = first;
            first = false;
            DrawCamera(camera, fov, view, log, width, height, handOver: isFirst);
        }
        if (slabs) DepthSlab.Whole();
    }

    /// <summary>Draws one camera's view into a picture of its own, on a clear background (a showcase in a panel).</summary>
    public void DrawInto(RenderTexture2D target, ViewCamera camera, SceneView view, Engine engine)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // a showcase keeps its own view: the option is the player's view of the hunt
        DrawCamera(camera, Math.Clamp(camera.fieldOfView, 1f, 179f), view, engine.Log, target.Texture.Width, target.Texture.Height, handOver: false);
        Raylib.EndTextureMode();
    }

    static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>One camera's pass; the first of a frame hands its solid world to the GL in parts (see <see cref="GlQueue"/>).</summary>
    void DrawCamera(ViewCamera camera, float fov, SceneView view, DiagnosticLog log, int width, int height, bool handOver)
    {
        var t = camera.Transform;
        var cam = BeginCamera(camera, fov, out var eye, out float far);

        var cone = new ViewCone(t.Position, t.Forward, t.Right, t.Up, fov, width / (float)Math.Max(1, height), far);
        SetLights(view, eye);
        Raylib.BeginMode3D(cam);

        // solid models gather into batches of one mesh, texture and colour, drawn as instances in one call each
        foreach (var b in batches.Values) b.Count = 0;
        foreach (var d in view.Models)
        {
            if (!SceneView.Sees(camera, d.Layer)) continue;
            var r = d.Renderer;
            var colour = r.FinalColor;
            if (colour.A < 0.999f || !cone.MaySee(d.World)) continue;
            var texture = textures.Get(TextureOf(r), log);
            bool known = models.TryGet(r.model, log, out var mesh);
            var c = known ? ToRaylib(colour) : Magenta;
            bool lit = r.lit && known;
            var key = new BatchKey(mesh.VaoId, texture.Id, BatchKey.Pack(c), lit, Space.Mirrors(d.World), lit && Reached(d.World));
            if (!batches.TryGetValue(key, out var batch))
                batches[key] = batch = spareBatches.TryPop(out var spare) ? spare.For(mesh, texture) : new Batch().For(mesh, texture);
            batch.LastUsed = frameNumber;
            batch.Add(Space.ToRaylib(d.World));
        }
        // the copies drawn together first, then the single ones and the terrain, those out of the point lights' reach
        // before those in it: each shader program is switched to once a pass (software GL sets every program change up
        // anew)
        for (int many = 1; many >= 0; many--)
            for (int near = 0; near < 2; near++)
                foreach (var (key, b) in batches)
                {
                    bool together = Parts.Instancing && b.Count > 1;
                    if (b.Count == 0 || together != (many == 1) || key.Points != (near == 1)) continue;
                    if (key.Mirrored) Rlgl.DisableBackfaceCulling();
                    if (together) DrawMany(b, key.Colour, key.Lit, key.Points);
                    else for (int i = 0; i < b.Count; i++) DrawOne(b.Mesh, b.Texture, key.Colour, key.Lit, key.Points, b.Transforms[i]);
                    if (key.Mirrored) Rlgl.EnableBackfaceCulling();
                }
        if (handOver) GlQueue.HandOver();
        foreach (var tr in view.Terrains)
        {
            if (!SceneView.Sees(camera, tr.Layer)) continue;
            Mesh ground;
            if (!Parts.GroundInView) ground = terrains.Get(tr.Component);
            else if (!terrains.TryGetSeen(tr.Component, tr.World, cone, t.Position, out ground)) continue;
            // a ground spreads under every light of its scene
            DrawOne(ground, textures.Get(Parts.Textures ? tr.Component.texture : "", log), ToRaylib(tr.Component.color), true, pointCount > 0,
                Space.ToRaylib(tr.World));
        }

        if (handOver) GlQueue.HandOver();
        // see-through surfaces after the solid world, without writing depth
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var d in view.Models)
        {
            if (!Parts.SeeThrough || !SceneView.Sees(camera, d.Layer)) continue;
            var r = d.Renderer;
            var colour = r.FinalColor;
            if (colour.A >= 0.999f || !cone.MaySee(d.World)) continue;
            bool known = models.TryGet(r.model, log, out var mesh);
            bool mirrored = Space.Mirrors(d.World);
            if (mirrored) Rlgl.DisableBackfaceCulling();
            bool lit = r.lit && known;
            DrawOne(mesh, textures.Get(TextureOf(r), log), known ? ToRaylib(colour) : Magenta, lit, lit && Reached(d.World), Space.ToRaylib(d.World));
            if (mirrored) Rlgl.EnableBackfaceCulling();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        if (Parts.Particles) particles.Draw(view, camera);
        Raylib.EndMode3D();
    }

    /// <summary>The Raylib camera of a view camera, with its clip planes set for the pass about to begin.</summary>
    public static Camera3D BeginCamera(ViewCamera camera, float fieldOfView, out Vector3 eye, out float far)
    {
        var t = camera.Transform;
        eye = Space.ToRaylib(t.Position);
        float near = Math.Max(0.001f, camera.near);
        far = Math.Max(near + 0.01f, camera.far);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(near, far);
        return new Camera3D(eye, eye + Space.ToRaylib(t.Forward), Space.ToRaylib(t.Up), Math.Clamp(fieldOfView, 1f, 179f), CameraProjection.Perspective);
    }

    string TextureOf(ModelRenderer r) => !Parts.Textures ? "" : r is SkinnedRenderer s && s.mainTexture.Length > 0 ? s.mainTexture : r.texture;

    readonly record struct BatchKey(uint Vao, uint Texture, uint Rgba, bool Lit, bool Mirrored, bool Points)
    {
        public RColor Colour => new((byte)(Rgba >> 24), (byte)(Rgba >> 16), (byte)(Rgba >> 8), (byte)Rgba);
        public static uint Pack(RColor c) => (uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A;
    }

    /// <summary>The copies of one mesh in one look this frame, as Raylib model matrices.</summary>
    sealed class Batch
    {
        public Mesh Mesh;
        public Texture2D Texture;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public int LastUsed;

        public Batch For(Mesh mesh, Texture2D texture)
        {
            Mesh = mesh;
            Texture = texture;
            Count = 0;
            return this;
        }

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    void SweepBatches()
    {
        foreach (var (key, b) in batches) if (frameNumber - b.LastUsed > BatchKeepFrames) staleBatches.Add(key);
        foreach (var key in staleBatches)
        {
            spareBatches.Push(batches[key]);
            batches.Remove(key);
        }
        staleBatches.Clear();
    }

    unsafe Material MaterialFor(bool instanced, bool points, Texture2D texture)
    {
        var cache = materials[(instanced ? 2 : 0) + (points ? 1 : 0)];
        if (cache.TryGetValue(texture.Id, out var material)) return material;
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.ShaderFor(instanced, points);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        cache[texture.Id] = material;
        return material;
    }

    /// <summary>One model with a Raylib model matrix.</summary>
    unsafe void DrawOne(Mesh mesh, Texture2D texture, RColor colour, bool lit, bool points, in Matrix4x4 transform)
    {
        var material = MaterialFor(instanced: false, points, texture);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        shader.SetLit(lit && Parts.Lighting, forInstances: false, points);
        Raylib.DrawMesh(mesh, material, transform);
    }

    unsafe void DrawMany(Batch b, RColor colour, bool lit, bool points)
    {
        var material = MaterialFor(instanced: true, points, b.Texture);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        shader.SetLit(lit && Parts.Lighting, forInstances: true, points);
        fixed (Matrix4x4* m = b.Transforms) Raylib.DrawMeshInstanced(b.Mesh, material, m, b.Count);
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
            float range = Math.Max(0.01f, p.range);
            pointPositions[n] = new Vector4(Space.ToRaylib(p.Transform.Position), range);
            pointReach[n] = new Vector4(p.Transform.Position, range);
            pointColors[n] = Rgb(p.color) * p.intensity;
            n++;
        }
        pointCount = n;
        shader.SetPointLights(pointPositions.AsSpan(0, n), pointColors.AsSpan(0, n));
    }

    /// <summary>Whether a point light of this pass may reach a model (engine-space matrix). Beyond its range a light
    /// adds exactly nothing, so a model wholly out of every range draws without the lights' loop.</summary>
    bool Reached(in Matrix4x4 world)
    {
        if (pointCount == 0) return false;
        // as the view test: a model fits a unit cube round its origin; posed and animated parts may reach further
        float r = ViewCone.RadiusOf(world) * 1.5f + 0.05f;
        var centre = world.Translation;
        for (int i = 0; i < pointCount; i++)
        {
            var l = pointReach[i];
            float reach = l.W + r;
            if (Vector3.DistanceSquared(centre, new Vector3(l.X, l.Y, l.Z)) < reach * reach) return true;
        }
        return false;
    }

    static Vector3 Rgb(FColor c) => new(c.R, c.G, c.B);

    public static RColor ToRaylib(FColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    public void Dispose()
    {
        // materials share the shader and textures freed below; only their map arrays would remain, freed with the process
        foreach (var m in materials) m.Clear();
        batches.Clear();
        terrains.Dispose();
        models.Dispose();
        particles.Dispose();
        sky.Dispose();
        textures.Dispose();
        shader.Dispose();
    }
}
