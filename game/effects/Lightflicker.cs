using Featherfall.Platform;

namespace Featherfall.Game.Effects;

/// <summary>A light whose intensity drifts smoothly and randomly between two bounds.</summary>
public sealed class Lightflicker : Component
{
    public float minFlickerIntensity = 0.5f;
    public float maxFlickerIntensity = 2.5f;
    public float randomintensity;

    PointLight? mylight;

    protected override void Begin() => randomintensity = Dice.Range(0f, 6f);

    protected override void Step()
    {
        // the noise can stray slightly outside 0..1; the clamp keeps the light inside its bounds
        float t = Motion.Clamp01(Perlin.Noise(randomintensity, Clock.Time));
        mylight = GetComponent<PointLight>();
        if (mylight is null) return;
        mylight.intensity = minFlickerIntensity + (maxFlickerIntensity - minFlickerIntensity) * t;
    }
}
