using Featherfall.Game.Hunter.Weapons;
using Featherfall.Platform;

namespace Featherfall.Game.Autoplay;

/// <summary>The automatic player's hand: one squeeze of the trigger per shot, shots counted off the clip, snatched
/// pulls, and the slow drift of its aim.</summary>
public sealed partial class AutoPlayer
{
    bool ReadyToPull(float now) => pullSince < 0f && now >= nextPullAt && Ammo() > 0;

    /// <summary>One squeeze per shot: held until the gun fires or gives up, then let go.</summary>
    void Trigger(float now, bool wantShot)
    {
        if (pullSince >= 0f)
        {
            bool fired = Shots > shotsAtPull;
            if (fired || now - pullSince > PullHold)
            {
                SetFiring(false);
                pullSince = -1f;
                nextPullAt = now + PullPause;
                if (fired)
                {
                    // a shot seen to go wide: the player settles on the bird again before the next
                    if (snatchNext) targetSince = now;
                    DrawNextPull();
                }
            }
            return;
        }
        if (!wantShot || !ReadyToPull(now)) return;
        shotsAtPull = Shots;
        pullSince = now;
        SetFiring(true);
    }

    // rounds leave the clip between two looks at the counter; a reload only ever adds
    void CountShots()
    {
        int ammo = Ammo();
        if (ammo < lastAmmo) Shots += lastAmmo - ammo;
        lastAmmo = ammo;
    }

    void DrawNextPull()
    {
        snatchNext = dice.Value < 1f - Math.Clamp(Accuracy, 0f, 1f) * (1f - Math.Clamp(MissRate, 0f, 1f));
        float angle = dice.Value * 2f * MathF.PI;
        flinchYaw = MathF.Cos(angle);
        flinchPitch = MathF.Sin(angle);
        jerked = false;
    }

    static int Ammo() => World.FindFirst<weaponselector>()?.currentammo ?? 0;

    // the hand's error drifts about the point it means: a random walk pulled back toward none
    void Drift(float dt)
    {
        if (AimNoise <= 0f || dt <= 0f)
        {
            driftYaw = driftPitch = 0f;
            return;
        }
        float pull = MathF.Min(1f, dt / DriftTime);
        float kick = AimNoise * MathF.Sqrt(2f * pull);
        driftYaw += -driftYaw * pull + kick * Normal();
        driftPitch += -driftPitch * pull + kick * Normal();
    }

    float Normal()
    {
        float u = MathF.Max(dice.Value, 1e-6f), v = dice.Value;
        return MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(2f * MathF.PI * v);
    }

    void Idle()
    {
        input.SetAxis("Mouse X", 0f);
        input.SetAxis("Mouse Y", 0f);
        SetFiring(false);
        pullSince = -1f;
        target = null;
        haveLast = false;
    }

    void SetFiring(bool on)
    {
        if (on == firing) return;
        firing = on;
        if (on) input.Hold("Fire1");
        else input.Release("Fire1");
    }
}
