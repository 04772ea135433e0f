namespace Featherfall.Platform;

/// <summary>The directional light: it shines along its object's forward axis.</summary>
public sealed class SunLight : Component
{
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    public Color ambient = new(0.35f, 0.4f, 0.48f);
    /// <summary>Distance fog: colour and the distances where it begins and where it is full.</summary>
    public Color fogColor = new(0.7f, 0.78f, 0.86f);
    public float fogStart = 60f;
    public float fogEnd = 400f;
    /// <summary>The sky overhead; left fully transparent, each camera's own background is the sky.</summary>
    public Color skyColor = new(0f, 0f, 0f, 0f);
}
