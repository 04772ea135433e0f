namespace Featherfall.Platform;

/// <summary>A light that shines in all directions from its object, fading out at its range.</summary>
public sealed class PointLight : Component
{
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
}
