using System.Collections;
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Effects;

/// <summary>A short random shake of the camera's local position on request (a bird hit), timed in real time.</summary>
public sealed class CameraShake2 : Component
{
    public static CameraShake2? instance;

    Vector3 _originalPos;
    float _timeAtCurrentFrame;
    float _timeAtLastFrame;
    float _fakeDelta;
    bool shaking;

    protected override void Wake()
    {
        instance = this;
        _timeAtLastFrame = Clock.RealTime;
    }

    protected override void Step()
    {
        _timeAtCurrentFrame = Clock.RealTime;
        _fakeDelta = _timeAtCurrentFrame - _timeAtLastFrame;
        _timeAtLastFrame = _timeAtCurrentFrame;
    }

    // a menu switches the camera rig off, which ends a shake half way: the camera must not stay knocked aside
    protected override void OnEnabled()
    {
        if (!shaking) return;
        shaking = false;
        Transform.LocalPosition = _originalPos;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shakes the scene's shaker for <paramref name="duration"/> real seconds by up to <paramref name="amount"/>
    /// local units; a new request replaces one in progress.</summary>
    public static void Shake(float duration, float amount)
    {
        var s = instance;
        if (s is null || s.IsDestroyed || !s.IsActiveAndEnabled) return;
        // a shake still running has the camera knocked aside: keep the place it started from
        if (!s.shaking) s._originalPos = s.Transform.LocalPosition;
        s.StopAllSequences();
        s.RunSequence(s.shakes.Next().For(s, duration, amount));
    }

    // kept for the next shake: every hit shakes
    readonly Routines<ShakeRoutine> shakes = new();

    /// <summary>Knocks the camera aside by a new random offset each frame until the shake's real time is used up.</summary>
    sealed class ShakeRoutine : Routine
    {
        CameraShake2 shaker = null!;
        float duration, amount;

        public ShakeRoutine For(CameraShake2 s, float seconds, float reach)
        {
            shaker = s;
            duration = seconds;
            amount = reach;
            return this;
        }

        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            var s = shaker;
            if (step == 0) s.shaking = true;
            if (duration > 0f)
            {
                s.Transform.LocalPosition = s._originalPos + Dice.InsideUnitSphere * amount;
                duration -= s._fakeDelta;
                return true;
            }
            s.Transform.LocalPosition = s._originalPos;
            s.shaking = false;
            return false;
        }
    }
}
