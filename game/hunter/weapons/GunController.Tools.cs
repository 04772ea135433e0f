using System.Collections;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter.Weapons;

/// <summary>The melee weapon and the grenade thrower, which every gun holds back for while they play.</summary>
public abstract partial class GunController
{
    /// <summary>The flag that melee and grenade actions wait on and hold down while they run.</summary>
    protected abstract bool ToolsAllowed { get; set; }

    /// <summary>Starts a grenade throw (at most one a second while grenades last) or a melee strike on their buttons.</summary>
    protected void StartToolActions()
    {
        if (inventory is not null && Controls.Held("ThrowGrenade") && !Anim.IsPlaying() && inventory.grenade > 0 && ToolsAllowed
            && Clock.SinceSceneLoad > inventory.lastGrenade + 1f)
        {
            inventory.lastGrenade = Clock.SinceSceneLoad;
            RunSequence(setThrowGrenade());
        }
        if (Controls.Held("Melee") && !Anim.IsPlaying() && ToolsAllowed) RunSequence(setMelee());
    }

    IEnumerator setMelee()
    {
        if (meleeweapon is null || meleeweapon.ActiveInHierarchy) yield break;
        yield return UseTool(meleeweapon, "melee", MeleeDone);
    }

    /// <summary>A gun's own step when a melee strike is over, before the tool is put away.</summary>
    protected virtual void MeleeDone() { }

    IEnumerator setThrowGrenade()
    {
        if (grenadethrower is null) yield break;
        yield return UseTool(grenadethrower, "throwstuff", null);
    }

    /// <summary>Holds the gun back while a tool (the melee weapon, the grenade thrower) plays its default clip.</summary>
    IEnumerator UseTool(SceneObject tool, string message, Action? done)
    {
        retract = true;
        ToolsAllowed = false;
        tool.SetActive(true);
        tool.SendDown(message);
        yield return Wait.Seconds(DefaultClipLength(tool));
        ToolsAllowed = true;
        retract = false;
        done?.Invoke();
        tool.SetActive(false);
    }

    static float DefaultClipLength(SceneObject tool)
    {
        var player = tool.GetComponent<ClipPlayer>();
        return player is null || string.IsNullOrEmpty(player.defaultClip) ? 0f : player.Length(player.defaultClip);
    }
}
