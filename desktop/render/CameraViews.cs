using Featherfall.Platform;
using Raylib_cs;

namespace Featherfall.Desktop.Render;

/// <summary>The pictures of the interface's camera views (<see cref="UiCameraView"/>): each frame every view on the
/// screen has its camera drawn into a picture of the view's size, which the canvas then draws in its rectangle.</summary>
public sealed class CameraViews(WorldRenderer world, SceneView view) : IDisposable
{
    readonly Dictionary<UiCameraView, RenderTexture2D> pictures = new();
    readonly List<UiCameraView> gone = new();

    /// <summary>Draws the camera of every view in this frame's draw list; the canvas calls it before drawing.</summary>
    public void Render(Engine engine, IReadOnlyList<UiDrawItem> items)
    {
        if (pictures.Count > 0) Sweep();
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Widget is not UiCameraView v || v.camera is not { IsActiveAndEnabled: true } camera) continue;
            int w = (int)MathF.Round(items[i].Screen.Width), h = (int)MathF.Round(items[i].Screen.Height);
            if (w <= 0 || h <= 0) continue;
            if (!pictures.TryGetValue(v, out var picture) || picture.Texture.Width != w || picture.Texture.Height != h)
            {
                if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
                picture = Raylib.LoadRenderTexture(w, h);
                pictures[v] = picture;
            }
            world.DrawInto(picture, camera, view, engine);
        }
    }

    /// <summary>The picture drawn for a view this run, if any.</summary>
    public bool TryGet(UiCameraView v, out Texture2D texture)
    {
        bool found = pictures.TryGetValue(v, out var picture);
        texture = picture.Texture;
        return found;
    }

    // views destroyed with their scene give their pictures back
    void Sweep()
    {
        foreach (var v in pictures.Keys) if (v.IsDestroyed) gone.Add(v);
        foreach (var v in gone)
        {
            Raylib.UnloadRenderTexture(pictures[v]);
            pictures.Remove(v);
        }
        gone.Clear();
    }

    public void Dispose()
    {
        foreach (var p in pictures.Values) Raylib.UnloadRenderTexture(p);
        pictures.Clear();
    }
}
