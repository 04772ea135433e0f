using System.Collections;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter.Weapons;

/// <summary>The reload every gun runs: the clip refilled from the reserve, timed on the reload clip, with the gun's
/// own <see cref="ReloadStep"/> at each phase.</summary>
public abstract partial class GunController
{
    /// <summary>The points of a reload at which a gun takes its own step.</summary>
    protected enum ReloadPhase
    {
        /// <summary>The reload has begun: the hunter may not climb or switch guns, and the clip is not refilled yet.</summary>
        Begun,
        /// <summary>The clip has been refilled from the reserve.</summary>
        Refilled,
        /// <summary>The reload is over and climbing and switching are allowed again.</summary>
        Done,
    }

    /// <summary>Starts a reload unless a clip plays, reloading is barred or one already runs.</summary>
    public void reload()
    {
        if (Anim.IsPlaying() || !canreload || isreloading) return;
        float length = ClipLength(reloadAnim);
        RunSequence(setreload(length));
        PlayOn(myAudioSource, reloadSound);
        PlayClip(reloadAnim);
    }

    /// <summary>A gun's own step at a phase of a reload whose clip lasts <paramref name="length"/> seconds.</summary>
    protected virtual void ReloadStep(ReloadPhase phase, float length) { }

    IEnumerator setreload(float waitTime)
    {
        ReloadStep(ReloadPhase.Begun, waitTime);
        if (playercontrol is not null) playercontrol.canclimb = false;
        if (inventory is not null) inventory.canswitch = false;
        int oldClip = currentammo;
        canaim = false;
        isreloading = true;
        yield return Wait.Seconds(refillShare * waitTime);

        // rounds left in the clip are not handed back to the reserve
        currentammo = Clamp(clipSize, clipSize - oldClip, ammo);
        ammo -= Math.Min(clipSize, ammo);
        ReloadStep(ReloadPhase.Refilled, waitTime);
        inventory?.UpdateCurrentWeaponAmmo(ammo);
        yield return Wait.Seconds(settleShare * waitTime);

        EndReload();
        ReloadStep(ReloadPhase.Done, waitTime);
    }

    /// <summary>A reload is over, finished or cut off: the hunter may switch guns and climb again.</summary>
    void EndReload()
    {
        isreloading = false;
        if (inventory is not null) inventory.canswitch = true;
        if (playercontrol is not null) playercontrol.canclimb = true;
    }

    static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;
}
