using System.Numerics;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Shop;

/// <summary>What the three loadout catalogues share. The items are the children of the catalogue's object (index =
/// child order, display name = object name, price in <see cref="ModelSpecs.Worth"/>), each child being the item's
/// showcase model; <c>buttons</c> holds one item button per child whose first child is the item's lock overlay.
/// The equipped index, its name and the owned list live in the store under the keys the subclass names.</summary>
/// <remarks>The subclasses give the operations their own names and differ in small ways (highlight scale, log lines,
/// whether a balance equal to the price buys); those differences are the hooks below.</remarks>
public abstract class LoadoutCatalogue : Component
{
    public SceneObject[] buttons = Array.Empty<SceneObject>();
    /// <summary>The not-enough-coins screen.</summary>
    public SceneObject? buyScreen;
    /// <summary>The owned list split at its commas, as last read.</summary>
    public string[] splitString = Array.Empty<string>();
    /// <summary>Plays when a purchase goes through (the refusal sound sits on the not-enough-coins screen).</summary>
    public SoundSource? buySound;

    /// <summary>The index of the item whose model is (to be) shown.</summary>
    protected int active;

    protected abstract string EquippedKey { get; }
    protected abstract string NameKey { get; }
    protected abstract string OwnedKey { get; }

    public int ItemCount => Transform.ChildCount;
    public SceneObject Item(int index) => Transform.GetChild(index).Owner;
    /// <summary>The display name of the item whose model is shown, or "" when that index names no item.</summary>
    public string ActiveName => active >= 0 && active < ItemCount ? Item(active).Name : "";

    // ---- scene start

    protected override void Begin()
    {
        WarnOfMiswiring();
        var owned = Prefs.GetString(OwnedKey);
        if (owned.Length == 0)
        {
            OnEmptyOwnedList();
            Prefs.SetString(OwnedKey, "0");
            owned = "0";
        }
        int selected = Prefs.GetInt(EquippedKey);
        for (int i = 0; i < ItemCount; i++)
        {
            if (i == selected)
            {
                active = selected;
                Item(i).SetActive(true);
                StartEquipped(i);
            }
            else StartOther(i);
        }
        splitString = owned.Split(',');
        AfterStart(owned);
        // a button under its lock is out of the keyboard's reach too; unlocking gives it back
        for (int i = 0; i < buttons.Length; i++) SetPressable(i, Overlay(i) is not { ActiveSelf: true });
        foreach (var piece in splitString)
        {
            if (!OwnedList.TryEntry(piece, buttons.Length, out int k)) OwnedList.WarnDamaged(Owner, OwnedKey, piece, buttons.Length);
            else Unlock(k);
        }
    }

    protected virtual void OnEmptyOwnedList() { }
    /// <summary>The equipped item at scene start; its model is already shown.</summary>
    protected abstract void StartEquipped(int i);
    protected abstract void StartOther(int i);
    protected virtual void AfterStart(string owned) { }

    // ---- equipping

    /// <summary>Equips an owned item: stores it and its name and shows it as equipped.</summary>
    protected void Equip(int chosen)
    {
        if (chosen < 0 || chosen >= ItemCount)
        {
            Log.Warn($"{Owner.Path}: no item {chosen} to equip (there are {ItemCount})");
            return;
        }
        // the lock overlay keeps the pointer off a locked item; this keeps the keyboard and miswired calls off too
        if (!OwnedList.Contains(Prefs.GetString(OwnedKey), chosen))
        {
            Log.Warn($"{Owner.Path}: item {chosen} ({Item(chosen).Name}) is not owned; it is bought through its lock");
            return;
        }
        for (int i = 0; i < ItemCount; i++)
        {
            if (i == chosen)
            {
                Prefs.SetInt(EquippedKey, chosen);
                active = Prefs.GetInt(EquippedKey);
                EquipChosen(i);
                Prefs.SetString(NameKey, Item(i).Name);
            }
            else EquipOther(i);
        }
        AfterEquip();
    }

    protected abstract void EquipChosen(int i);
    protected abstract void EquipOther(int i);
    protected virtual void AfterEquip() { }

    /// <summary>The name the item buttons pass: stored as the equipped name, shown by the subclass.</summary>
    protected void StoreName(string name) => Prefs.SetString(NameKey, name);

    // ---- buying

    /// <summary>Buys an item when the balance allows: charges it, adds it to the owned list, unlocks its button, and
    /// equips it, so the shop shows and names what the levels will play with.</summary>
    protected void Buy(int chosen)
    {
        if (chosen < 0 || chosen >= ItemCount || Item(chosen).GetComponent<ModelSpecs>() is not { } specs)
        {
            Log.Warn($"{Owner.Path}: no item {chosen} with a price (ModelSpecs) to buy (there are {ItemCount} items)");
            return;
        }
        int price = specs.Worth;
        int balance = Prefs.GetInt(PrefKeys.TotalCoins);
        OnBuying(balance);
        if (balance < 0 || Refuses(price, balance))
        {
            HideBirds(0);
            buyScreen?.SetActive(true);
            return;
        }
        var owned = Prefs.GetString(OwnedKey);
        splitString = owned.Split(',');
        OnAppending(owned);
        Prefs.SetString(OwnedKey, OwnedList.Append(owned, chosen));
        Prefs.SetInt(PrefKeys.TotalCoins, balance - price);
        for (int i = 0; i < ItemCount; i++)
        {
            OnBuyVisit(i);
            if (i != chosen) continue;
            Prefs.SetInt(EquippedKey, chosen);
            Look(i, 1f, Color.White);
            Unlock(i);
        }
        buySound?.Play();
        Equip(chosen);
        NameBought(Item(chosen).Name);
    }

    /// <summary>Guns and dogs want more coins than the price; bird types take a balance equal to it.</summary>
    protected virtual bool Refuses(int price, int balance) => price >= balance;
    protected virtual void OnBuying(int balance) { }
    protected virtual void OnAppending(string owned) { }
    protected virtual void OnBuyVisit(int i) { }
    /// <summary>After a purchase the name reads as it does after pressing the item's button.</summary>
    protected abstract void NameBought(string name);

    // ---- the not-enough-coins screen

    /// <summary>Hides every model of the catalogue (the not-enough-coins screen is up); the value is not used.</summary>
    public void HideBirds(int value)
    {
        for (int i = 0; i < ItemCount; i++) Item(i).SetActive(false);
    }

    /// <summary>Shows the equipped item's model again (the not-enough-coins screen closed).</summary>
    public void UnHideBirds()
    {
        if (active >= 0 && active < ItemCount) Item(active).SetActive(true);
    }

    // ---- looks

    /// <summary>Sets an item button's uniform scale and, unless null, its image colour.</summary>
    protected void Look(int i, float scale, Color? colour)
    {
        if (i < 0 || i >= buttons.Length || buttons[i] is not { } button) return;
        button.Transform.LocalScale = new Vector3(scale);
        if (colour is { } c && button.GetComponent<UiImage>() is { } image) image.color = c;
    }

    void Unlock(int i)
    {
        Overlay(i)?.SetActive(false);
        SetPressable(i, true);
    }

    void SetPressable(int i, bool pressable)
    {
        if (i >= 0 && i < buttons.Length && buttons[i]?.GetComponent<UiButton>() is { } b) b.interactable = pressable;
    }

    protected SceneObject? Overlay(int i) =>
        i >= 0 && i < buttons.Length && buttons[i] is { } b && b.Transform.ChildCount > 0 ? b.Transform.GetChild(0).Owner : null;

    protected static void SetLabel(SceneObject? label, string text)
    {
        if (label?.GetComponent<UiText>() is { } t) t.text = text;
    }

    void WarnOfMiswiring()
    {
        if (buttons.Length != ItemCount)
            Log.Warn($"{Owner.Path}: {buttons.Length} item buttons for {ItemCount} items; items without a button cannot be chosen");
        for (int i = 0; i < ItemCount; i++)
            if (Item(i).GetComponent<ModelSpecs>() is null) Log.Warn($"{Item(i).Path}: a shop item without ModelSpecs has no price and cannot be bought");
    }
}
