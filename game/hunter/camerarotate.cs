using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter;

/// <summary>Pitch of the view: tilts the camera rig by "Mouse Y", sways it gently and takes the upward kick of
/// shots and damage.</summary>
public sealed class camerarotate : LookRotation
{
    const float SwayAmount = 0.01f;
    const float RecoilScale = 20f;
    const float EaseRate = 25f;

    public static camerarotate? instance;

    public float sensitivityY = 6f;
    public float minimumY = -70f;
    public float maximumY = 70f;
    public float rotationY;
    public float offsetY;
    public float totalOffsetY;
    public float idleSway = SwayAmount;

    protected override void Publish(bool on)
    {
        if (on) instance = this;
        else if (instance == this) instance = null;
    }

    protected override void Step()
    {
        float d = Clock.Delta;

        // cursor
        if (Controls.EscapePressed) stop = !stop;
        ApplyCursor(stop);

        // sensitivity and sway
        if (Controls.Held("Aim")) { sensitivityY = aimSens; idleSway = 0f; }
        else { sensitivityY = normalSens; idleSway = SwayAmount; }

        float input = Controls.Axis("Mouse Y") * sensitivityY;
        rotationY += input;

        // kickback accumulator
        float reset = Clamp(resetSpeed * d, 0f, totalOffsetY);
        if (resetDelay > 0f)
        {
            resetDelay = Clamp(resetDelay - d, 0f, resetDelay);
            reset = 0f;
        }
        if (totalOffsetY < maxKickback) totalOffsetY += offsetY;
        else { offsetY = 0f; resetDelay *= 0.5f; }

        rotationY = ClampAngle(rotationY, minimumY, maximumY) + offsetY - reset;
        if (input < 0f) totalOffsetY += input;
        rotationY += MathF.Sin(Clock.Time) * idleSway;
        totalOffsetY = MathF.Max(totalOffsetY - reset, 0f);

        // ease toward the target pitch; positive pitch looks up, a turn about the left-pointing axis
        tRotation = originalRotation * Motion.AngleAxis(rotationY, -Vector3.UnitX);
        float boost = Clamp(totalOffsetY * smoothFactor, 1f, smoothFactor);
        var q = Motion.Slerp(Transform.LocalRotation, tRotation, boost * (d * EaseRate / smoothFactor));
        var current = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(Motion.ToEuler(q).X, current.Y, current.Z);
    }

    /// <summary>Kicks the view up (shots, and the "dorecoil" message of damage).</summary>
    public void dorecoil(float recoil) => rotationY += Clock.Delta * recoil * RecoilScale;
}
