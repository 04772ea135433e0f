using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter;

/// <summary>What the view's pitch and the body's heading share: the two sensitivities, the kickback settings,
/// the eased target rotation and the cursor toggle.</summary>
public abstract class LookRotation : Component
{
    public float aimSens = 2f;
    public float normalSens = 6f;
    public bool stop;
    public float resetSpeed = 1f;
    public float resetDelay;
    public float maxKickback;
    public float smoothFactor = 2f;
    public Quaternion tRotation = Quaternion.Identity;
    public Quaternion originalRotation = Quaternion.Identity;

    /// <summary>Sets or clears the class's published instance.</summary>
    protected abstract void Publish(bool on);

    protected override void Begin()
    {
        Publish(true);
        originalRotation = Transform.LocalRotation;
    }

    // the rig is switched off under the level's menus; coming back to play takes the cursor again
    protected override void OnEnabled() => stop = false;

    protected override void OnDestroyed() => Publish(false);

    /// <summary>Folds the angle once by a full turn and clamps it to min..max; NaN, which every comparison
    /// lets through, becomes 0 clamped.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (float.IsNaN(angle)) angle = 0f;
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return angle < min ? min : angle > max ? max : angle;
    }

    /// <summary>lo below lo, hi above hi, else the value (never throws on an empty range).</summary>
    protected static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    protected static void ApplyCursor(bool released)
    {
        Controls.CursorLocked = !released;
        Controls.CursorVisible = released;
    }
}
