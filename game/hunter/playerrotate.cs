using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter;

/// <summary>Heading of the hunter: turns the body about the vertical by "Mouse X"; on a ladder it faces the ladder.</summary>
public sealed class playerrotate : Component
{
    const float EaseRate = 25f;

    public static playerrotate? instance;

    public float sensitivityX = 6f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float rotationX;
    public float aimSens = 2f;
    public float normalSens = 6f;
    public bool climbing;
    public bool stop;
    public float offsetX;
    public float totalOffsetX;
    public float resetSpeed = 1f;
    public float resetDelay;
    public float maxKickback;
    public float smoothFactor = 2f;
    public Quaternion tRotation = Quaternion.Identity;
    public Vector3 ladderforward = Vector3.UnitZ;
    public Quaternion originalRotation = Quaternion.Identity;
    public Quaternion ladderrotation = Quaternion.Identity;

    protected override void Begin()
    {
        instance = this;
        originalRotation = Transform.LocalRotation;
    }

    // the rig is switched off under the level's menus; coming back to play takes the cursor again
    protected override void OnEnabled() => stop = false;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void Step()
    {
        float d = Clock.Delta;

        if (Controls.EscapePressed)
        {
            stop = !stop;
            Log.Write("Rotate");
        }
        if (stop) Log.Write("Confined");
        camerarotate.ApplyCursor(stop);

        sensitivityX = Controls.Held("Aim") ? aimSens : normalSens;
        float input = Controls.Axis("Mouse X") * sensitivityX;
        rotationX += input;

        // kickback accumulator; the sideways kick takes a random side each frame
        float reset;
        if (totalOffsetX > 0f)
        {
            reset = camerarotate.Clamp(resetSpeed * d, 0f, totalOffsetX);
            Log.Write("x axis Rotate");
        }
        else reset = camerarotate.Clamp(-resetSpeed * d, totalOffsetX, 0f);
        if (resetDelay > 0f)
        {
            resetDelay = camerarotate.Clamp(resetDelay - d, 0f, resetDelay);
            reset = 0f;
        }
        if (Dice.Value < 0.5f) offsetX = -offsetX;
        if ((totalOffsetX >= 0f && totalOffsetX < maxKickback) || (totalOffsetX > -maxKickback && totalOffsetX <= 0f))
            totalOffsetX += offsetX;
        else resetDelay *= 0.5f;

        rotationX = camerarotate.ClampAngle(rotationX, minimumX, maximumX) + offsetX - reset;
        if (input < 0f) totalOffsetX += input;
        totalOffsetX = MathF.Max(totalOffsetX - reset, 0f);

        if (climbing)
        {
            ladderrotation = Motion.LookRotation(ladderforward, Vector3.UnitY);
            tRotation = ladderrotation;
            originalRotation = ladderrotation;
            rotationX = 0f;
        }
        else tRotation = originalRotation * Motion.AngleAxis(rotationX, Vector3.UnitY);

        float boost = camerarotate.Clamp(totalOffsetX * smoothFactor, 1f, smoothFactor);
        Transform.LocalRotation = Motion.Slerp(Transform.LocalRotation, tRotation, boost * (d * EaseRate / smoothFactor));
    }

    /// <summary>Folds the angle once by a full turn and clamps it to min..max.</summary>
    public static float ClampAngle(float angle, float min, float max) => camerarotate.ClampAngle(angle, min, max);
}
