using System.Collections;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter.Weapons;

/// <summary>The hunter's inventory: shows the equipped gun, keeps each gun's reserve rounds and the grenades,
/// and shows both figures on the HUD.</summary>
public sealed class weaponselector : Component
{
    const int StartGrenades = 10;
    const float SelectDelay = 0.5f;
    const float HideDelay = 0.15f;
    /// <summary>A reserve this large never runs out in a level: the HUD shows it as "∞".</summary>
    public const int EndlessShown = 100_000;

    public SceneObject[] Weapons = Array.Empty<SceneObject>();
    public bool[] HaveWeapons = Array.Empty<bool>();
    public int[] WeaponsAmmo = Array.Empty<int>();
    public int grenade;
    public float lastGrenade;
    public bool canswitch;
    public int currentammo;
    public SceneObject? AIM;
    public bool hideweapons;
    public bool oldhideweapons;
    public int previousWeapon;
    public int currentweapon;
    public int weaponSelect;
    public UiText? ammotext;
    public UiText? grenadetext;

    bool hiding;
    bool begun, selected;
    // what the HUD shows now, so the texts are rebuilt only on a change
    int shownAmmo = int.MinValue, shownReserve = int.MinValue, shownGrenades = int.MinValue;

    protected override void Begin()
    {
        weaponSelect = Prefs.GetInt(PrefKeys.GunSelected);
        // a stored choice this rig has no gun for (an older save, a shorter list) would leave the hunter unarmed
        if (Gun(weaponSelect) is null && Weapons.Length > 0)
        {
            Log.Warn($"{Owner.Path}: the stored gun {weaponSelect} is not among the {Weapons.Length} guns; the first gun is used");
            weaponSelect = 0;
        }
        foreach (var w in Weapons) w?.SetActive(false);
        grenade = StartGrenades;
        canswitch = true;
        currentweapon = weaponSelect;
        HaveWeapons = new bool[Weapons.Length];
        Array.Fill(HaveWeapons, true);
        if (WeaponsAmmo.Length == 0) WeaponsAmmo = new int[Weapons.Length];
        RunSequence(Select(currentweapon));
        begun = true;
    }

    // a menu switches the hunter off, which ends the waits below: take up the gun change again rather than
    // leave the level without a gun or with a hide that never finishes
    protected override void OnEnabled()
    {
        if (!begun) return;
        hiding = false;
        if (!selected) RunSequence(Select(currentweapon));
    }

    IEnumerator Select(int weapon)
    {
        var previous = Gun(previousWeapon);
        previous?.SendDown("doRetract");
        yield return Wait.Seconds(SelectDelay);
        previous?.SetActive(false);
        var next = Gun(weapon);
        if (next is not null)
        {
            next.SetActive(true);
            next.SendDown("doNormal");
        }
        previousWeapon = weapon;
        selected = true;
    }

    protected override void Step()
    {
        if (hideweapons != oldhideweapons && !hiding) RunSequence(hideweapons ? Hide() : Show());
        UpdateTexts();
    }

    IEnumerator Hide()
    {
        hiding = true;
        var gun = Gun(currentweapon);
        gun?.SendDown("doRetract");
        yield return Wait.Seconds(HideDelay);
        gun?.SetActive(false);
        oldhideweapons = true;
        hiding = false;
    }

    IEnumerator Show()
    {
        hiding = true;
        yield return Wait.Seconds(HideDelay);
        var gun = Gun(currentweapon);
        if (gun is not null)
        {
            gun.SetActive(true);
            gun.SendDown("doNormal");
        }
        oldhideweapons = false;
        hiding = false;
    }

    // "12 / ∞" or "12 / 40", written into the label's own characters: the clip count changes with every shot
    static void ShowAmmo(UiText label, int clip, int reserve)
    {
        if (reserve == -1)
        {
            label.SetChars(default);
            return;
        }
        Span<char> buffer = stackalloc char[32];
        clip.TryFormat(buffer, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        " / ".CopyTo(buffer[n..]);
        n += 3;
        if (reserve >= EndlessShown) buffer[n++] = '∞';
        else
        {
            reserve.TryFormat(buffer[n..], out int m, default, System.Globalization.CultureInfo.InvariantCulture);
            n += m;
        }
        label.SetChars(buffer[..n]);
    }

    void UpdateTexts()
    {
        int reserve = currentweapon >= 0 && currentweapon < WeaponsAmmo.Length ? WeaponsAmmo[currentweapon] : -1;
        if (ammotext is not null && (currentammo != shownAmmo || reserve != shownReserve))
        {
            shownAmmo = currentammo;
            shownReserve = reserve;
            ShowAmmo(ammotext, currentammo, reserve);
        }
        if (grenadetext is not null && grenade != shownGrenades)
        {
            shownGrenades = grenade;
            grenadetext.SetNumber(grenade);
        }
    }

    SceneObject? Gun(int index) => index >= 0 && index < Weapons.Length ? Weapons[index] : null;

    /// <summary>A gun readied for the first time adds its starting reserve.</summary>
    public void InitCurrentWeaponAmmo(int amountAmmo)
    {
        if (currentweapon >= 0 && currentweapon < WeaponsAmmo.Length) WeaponsAmmo[currentweapon] += amountAmmo;
    }

    /// <summary>After a reload: the reserve left.</summary>
    public void UpdateCurrentWeaponAmmo(int amountAmmo)
    {
        if (currentweapon >= 0 && currentweapon < WeaponsAmmo.Length) WeaponsAmmo[currentweapon] = amountAmmo;
    }

    /// <summary>Shows the crosshair; it stays up whatever is asked, reloads included.</summary>
    public void showAIM(bool show) => AIM?.SetActive(true);

    /// <summary>Ammunition picked up for a gun; the active gun hears of its new reserve.</summary>
    public void PickAmmo(int weaponNumber, int amountAmmo)
    {
        if (weaponNumber < 0 || weaponNumber >= WeaponsAmmo.Length) return;
        WeaponsAmmo[weaponNumber] += amountAmmo;
        if (weaponNumber == currentweapon) Gun(weaponNumber)?.SendDown("pickAmmo", WeaponsAmmo[weaponNumber]);
    }
}
