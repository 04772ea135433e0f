using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Effects;

/// <summary>A continuous sway of its object around where it started: a slow wide wobble plus a quick narrow one.</summary>
/// <remarks>Owns the object's world position; anything else moving it is overwritten every frame.</remarks>
public sealed class CameraShake : Component
{
    public float bigRadius = 3f;
    public float bigSpeed = 0.5f;
    public float smallRadius = 0.5f;
    public float smallSpeed = 2f;

    Transform myTransform = null!;
    Vector3 initPos;
    Noise noiseBigX = null!, noiseBigY = null!, noiseSmallX = null!, noiseSmallY = null!;

    protected override void Begin()
    {
        myTransform = Transform;
        initPos = myTransform.Position;
        noiseBigX = new Noise(bigSpeed);
        noiseBigY = new Noise(bigSpeed);
        noiseSmallX = new Noise(smallSpeed);
        noiseSmallY = new Noise(smallSpeed);
    }

    protected override void Step()
    {
        float bx = noiseBigX.Update();
        float sx = noiseSmallX.Update();
        float by = noiseBigY.Update();
        float sy = noiseSmallY.Update();
        myTransform.Position = new Vector3(
            initPos.X + sx * smallRadius + bx * bigRadius,
            initPos.Y + sy * smallRadius + by * bigRadius,
            initPos.Z);
    }
}
