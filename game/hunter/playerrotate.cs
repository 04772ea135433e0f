/*
 * Turns mouse movement and sideways kick into the body's heading. Each Step adds the input to
 * rotationX, works out how much of the kick in totalOffsetX to give back, and eases the body
 * towards the resulting rotation. On a ladder, playercontroller sets climbing and ladderforward,
 * and these replace the mouse heading.
 */
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter;

/// <summary>Heading of the hunter: turns the body about the vertical by "Mouse X"; on a ladder it faces the ladder.</summary>
public sealed class playerrotate : LookRotation
{
    const float EaseRate = 25f;

    public static playerrotate? instance;

    public float sensitivityX = 6f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float rotationX;
    public bool climbing;
    public float offsetX;
    public float totalOffsetX;
    public Vector3 ladderforward = Vector3.UnitZ;
    public Quaternion ladderrotation = Quaternion.Identity;

    protected override void Publish(bool on)
    {
        // Clears the shared reference only if it still points here, so switching off an older
        // hunter does not drop a newer one.
        if (on) instance = this;
        else if (instance == this) instance = null;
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
        ApplyCursor(stop);

        // Overwritten every frame, so a lasting change has to go into aimSens or normalSens.
        sensitivityX = Controls.Held("Aim") ? aimSens : normalSens;
        float input = Controls.Axis("Mouse X") * sensitivityX;
        rotationX += input;

        // kickback accumulator; the sideways kick takes a random side each frame
        float reset;
        if (totalOffsetX > 0f)
        {
            // Gives back no more than is left: a step of 0.3 against a remainder of 0.2 returns
            // 0.2.
            reset = Clamp(resetSpeed * d, 0f, totalOffsetX);
            Log.Write("x axis Rotate");
        }
        else reset = Clamp(-resetSpeed * d, totalOffsetX, 0f);
        if (resetDelay > 0f)
        {
            // No kick is given back while the delay runs, including the frame in which it reaches
            // zero.
            resetDelay = Clamp(resetDelay - d, 0f, resetDelay);
            reset = 0f;
        }
        if (Dice.Value < 0.5f) offsetX = -offsetX;
        if ((totalOffsetX >= 0f && totalOffsetX < maxKickback) || (totalOffsetX > -maxKickback && totalOffsetX <= 0f))
            totalOffsetX += offsetX;
        else resetDelay *= 0.5f;

        rotationX = ClampAngle(rotationX, minimumX, maximumX) + offsetX - reset;
        // Turning against the kick counts as recovery, so that part is not given back a second
        // time; the floor at zero follows below.
        if (input < 0f) totalOffsetX += input;
        totalOffsetX = MathF.Max(totalOffsetX - reset, 0f);

        if (climbing)
        {
            ladderrotation = Motion.LookRotation(ladderforward, Vector3.UnitY);
            tRotation = ladderrotation;
            // Makes the ladder's heading the new base and clears the mouse angle, so stepping off
            // continues from there without a jump.
            originalRotation = ladderrotation;
            rotationX = 0f;
        }
        else tRotation = originalRotation * Motion.AngleAxis(rotationX, Vector3.UnitY);

        // A larger kick turns the body faster. At the full boost smoothFactor cancels out and the
        // share is d * 25, or 0.5 at 0.02 s.
        float boost = Clamp(totalOffsetX * smoothFactor, 1f, smoothFactor);
        Transform.LocalRotation = Motion.Slerp(Transform.LocalRotation, tRotation, boost * (d * EaseRate / smoothFactor));
    }
}
