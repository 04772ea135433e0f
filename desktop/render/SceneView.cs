/*
 * Flattens the active object tree into one list per kind of thing to draw. Gather empties the
 * lists, walks each root depth first while multiplying world matrices down the tree, then sorts
 * the cameras by depth. The same lists are refilled by the next Gather, so their contents hold for
 * one frame only.
 */
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Desktop.Render;

/// <summary>What the scene holds for drawing this frame, gathered in one walk over the active objects.</summary>
/// <remarks>The lists are kept and refilled every frame, so gathering allocates nothing once they have grown.</remarks>
public sealed class SceneView
{
    public struct Drawable
    {
        public ModelRenderer Renderer;
        /// <summary>Engine-space world matrix.</summary>
        public Matrix4x4 World;
        public int Layer;
    }

    public struct Placed<T>
    {
        public T Component;
        public Matrix4x4 World;
        public int Layer;
    }

    public readonly List<Drawable> Models = new();
    public readonly List<Placed<Terrain>> Terrains = new();
    public readonly List<Placed<ParticleEmitter>> Emitters = new();
    public readonly List<PointLight> PointLights = new();
    public readonly List<ViewCamera> Cameras = new();
    public SunLight? Sun;

    public void Gather(Engine engine)
    {
        Models.Clear(); Terrains.Clear(); Emitters.Clear(); PointLights.Clear(); Cameras.Clear();
        Sun = null;
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], Matrix4x4.Identity);
        SortCameras();
    }

    void Walk(SceneObject o, in Matrix4x4 parent)
    {
        // Returning here skips the children too, so an inactive parent hides its whole subtree.
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var t = o.Transform;
        // Row vectors meet the leftmost matrix first: scale, rotate, move, then the parent's
        // placement. Moving earlier would let the object's own scale and rotation distort its
        // offset.
        var world = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
                    * Matrix4x4.CreateTranslation(t.LocalPosition) * parent;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case ModelRenderer r: Models.Add(new Drawable { Renderer = r, World = world, Layer = o.Layer }); break;
                case Terrain terrain: Terrains.Add(new Placed<Terrain> { Component = terrain, World = world, Layer = o.Layer }); break;
                case ParticleEmitter e: if (e.Count > 0) Emitters.Add(new Placed<ParticleEmitter> { Component = e, World = world, Layer = o.Layer }); break;
                case PointLight p: PointLights.Add(p); break;
                // The first enabled sun in walk order wins; later ones are ignored.
                case SunLight s: Sun ??= s; break;
                case ViewCamera cam: Cameras.Add(cam); break;
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).Owner, world);
    }

    void SortCameras()
    {
        // insertion sort: stable (scene order breaks ties) and allocation-free
        for (int i = 1; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            int j = i - 1;
            // The strict comparison keeps equal depths in walk order: 1, 0, 1 becomes 0, 1, 1 with
            // the earlier 1 still ahead.
            while (j >= 0 && Cameras[j].depth > c.depth) { Cameras[j + 1] = Cameras[j]; j--; }
            Cameras[j + 1] = c;
        }
    }

    /// <summary>
    /// The layer wraps into 0 to 31, so layer 33 tests bit 1 of the mask.
    /// </summary>
    public static bool Sees(ViewCamera camera, int layer) => (camera.layerMask & (1 << (layer & 31))) != 0;
}
