/*
 * Works out the movement state for one frame, either on a ladder or on the ground and in the air.
 * The Step method of the class calls exactly one of StepLadder and StepGround, then Drive for both
 * animators. Both paths write moveDirection and airTime, and StepGround also picks the speed that
 * the next frame's footsteps and movement test rely on.
 */
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter;

/// <summary>The hunter's body in motion: on a ladder, on the ground (crouch, run, jump, fall) and its footsteps.</summary>
public sealed partial class playercontroller
{
    // the airborne time reached before this frame: what a landing this frame counts as the fall
    float fallTime;

    void StepLadder(float v, bool moving)
    {
        if (inventory is not null) inventory.hideweapons = true;
        crouching = false;
        // Holding a ladder wipes the fall so far, so stepping off at the bottom does not count as
        // a hard landing.
        airTime = 0f;
        if (myAudioSource is not null)
        {
            if (moving)
            {
                myAudioSource.clip = climbloop;
                if (!myAudioSource.IsPlaying) { myAudioSource.loop = true; myAudioSource.Play(); }
            }
            else myAudioSource.Stop();
        }
        var toLadder = ladderposition - Transform.Position;
        // Beyond LadderSnap a pull of length 1 draws the hunter to the ladder; within it the pull
        // is zero, which avoids jitter and normalising a zero vector.
        addVector = toLadder.Length() > LadderSnap ? Vector3.Normalize(toLadder) : Vector3.Zero;
        if (rotatescript is not null)
        {
            rotatescript.climbing = true;
            rotatescript.ladderforward = ladderforward;
        }
        // Only the sign of v matters, as its size is normalised away. The pull is added
        // afterwards, so it works without input too.
        targetDirection = SafeNormalize(v * climbdirection) + addVector;
        moveDirection = targetDirection * climbspeed;
    }

    void StepGround(float h, float v, bool grounded, bool moving, float d)
    {
        if (inventory is not null) inventory.hideweapons = false;
        if (rotatescript is not null) rotatescript.climbing = false;
        // Normalised so that a diagonal is no faster: h = 1 and v = 1 give about 0.71 along each
        // axis.
        targetDirection = SafeNormalize(v * forward + h * right);
        targetVelocity = targetDirection;

        if (grounded)
        {
            airTime = 0f;
            if (Controls.Pressed("Crouch")) crouchcheck();
            // Written only on the ground, so in the air the flags keep the values of the last
            // grounded frame.
            canrun = canrun2 = canclimb = !crouching;
            float height = crouching ? crouchHeight : normalHeight;
            if (controller is not null)
            {
                // A centre at half the height keeps the feet in place: 1 for a height of 2, 0.5
                // for a height of 1.
                controller.center = new Vector3(0f, height / 2f, 0f);
                controller.height = height;
            }
            cameranextposition = crouching ? cameralowposition : camerahighposition;

            if (Controls.Held("Jump") && Clock.Time > nextjump)
            {
                moveDirection.Y = jumpHeight;
                nextjump = Clock.Time + jumpinterval;
                if (jumpclip is not null) myAudioSource?.PlayOnce(jumpclip);
                SetJump(true);
                // Jumping from a crouch tries to stand up; under a low ceiling crouchcheck refuses
                // and the hunter stays crouched.
                if (crouching) crouchcheck();
            }
            else SetJump(false);

            StepFootsteps(moving);
        }
        else
        {
            airTime += d;
            moveDirection.Y -= gravity * d;
            // Pushed on through every airborne frame, so the next jump has to wait jumpinterval
            // from the end of the flight, not from the take-off.
            nextjump = Clock.Time + jumpinterval;
            myAudioSource?.Pause();
        }

        // Needs real forward speed above RunForward, so holding the button while standing, backing
        // off or blocked by a wall is not running.
        running = Controls.Held("Fire2") && canrun && canrun2 && localvelocity.Z > RunForward;
        speed = running ? runspeed : crouching ? crouchspeed : normalspeed;

        if (respondstoInput)
        {
            targetVelocity *= speed;
            moveDirection.X = targetVelocity.X;
            moveDirection.Z = targetVelocity.Z;
        }
        else
        {
            moveDirection.X = 0f;
            moveDirection.Z = 0f;
        }
    }

    void StepFootsteps(bool moving)
    {
        var source = myAudioSource;
        if (source is null) return;
        if (!moving) { source.Pause(); return; }
        var clip = source.clip;
        // The exact comparison works because speed is assigned straight from these fields. It
        // still holds last frame's choice, since StepGround picks the new speed after this call.
        if (speed == runspeed)
        {
            if (clip is null || clip == walkloop || clip == crouchloop) source.clip = runloop;
        }
        else if (speed != crouchspeed) source.clip = walkloop;
        else if (clip is null || clip == walkloop || clip == runloop) source.clip = crouchloop;
        if (!source.IsPlaying && source.clip is not null)
        {
            source.loop = true;
            source.Play();
        }
    }

    void Drive(StateAnimator? animator, bool grounded, float speedParam)
    {
        if (animator is null) return;
        animator.SetBool("grounded", grounded);
        animator.SetFloat("speed", speedParam, dampTime, SpeedDampStep);
    }

    /// <summary>
    /// Goes up on the take-off frame and comes down on the next grounded frame without a jump, so
    /// the flag spans the flight.
    /// </summary>
    void SetJump(bool value)
    {
        weaponanimator?.SetBool("jump", value);
        headanimator?.SetBool("jump", value);
    }
}
