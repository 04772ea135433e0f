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
        RunSequence(reloads.Next().For(this, length));
        PlayOn(myAudioSource, reloadSound);
        PlayClip(reloadAnim);
    }

    /// <summary>A gun's own step at a phase of a reload whose clip lasts <paramref name="length"/> seconds.</summary>
    protected virtual void ReloadStep(ReloadPhase phase, float length) { }

    // kept for the next reload: a reload runs every clip
    readonly Routines<Reload> reloads = new();

    /// <summary>The reload's timeline: begun, the clip refilled after its share of the clip's length, then done.</summary>
    sealed class Reload : Routine
    {
        GunController gun = null!;
        float waitTime;
        int oldClip;

        public Reload For(GunController g, float length)
        {
            gun = g;
            waitTime = length;
            return this;
        }

        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            var g = gun;
            switch (step)
            {
                case 0:
                    g.ReloadStep(ReloadPhase.Begun, waitTime);
                    if (g.playercontrol is not null) g.playercontrol.canclimb = false;
                    if (g.inventory is not null) g.inventory.canswitch = false;
                    oldClip = g.currentammo;
                    g.canaim = false;
                    g.isreloading = true;
                    wait = Seconds(g.refillShare * waitTime);
                    return true;
                case 1:
                    // rounds left in the clip are not handed back to the reserve
                    g.currentammo = Clamp(g.clipSize, g.clipSize - oldClip, g.ammo);
                    g.ammo -= Math.Min(g.clipSize, g.ammo);
                    g.ReloadStep(ReloadPhase.Refilled, waitTime);
                    g.inventory?.UpdateCurrentWeaponAmmo(g.ammo);
                    wait = Seconds(g.settleShare * waitTime);
                    return true;
                default:
                    g.EndReload();
                    g.ReloadStep(ReloadPhase.Done, waitTime);
                    return false;
            }
        }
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
