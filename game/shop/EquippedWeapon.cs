using Featherfall.Platform;

namespace Featherfall.Game.Shop;

/// <summary>Copies the names of the equipped dog, bird type and gun onto the equipped-items panel.</summary>
public sealed class EquippedWeapon : Component
{
    public UiText? dogText;
    public UiText? birdText;
    public UiText? gunText;
    /// <summary>The panel's texts, in the order dog, bird type, gun.</summary>
    public UiText[] equippedText = Array.Empty<UiText>();

    public void EquippedTextUpdate()
    {
        Log.Write("I am here");
        if (equippedText.Length != 3)
        {
            Log.Warn($"{Owner.Path}: the equipped-items panel needs three texts (dog, bird type, gun), has {equippedText.Length}");
            return;
        }
        Copy(dogText, equippedText[0]);
        Copy(birdText, equippedText[1]);
        Copy(gunText, equippedText[2]);
    }

    static void Copy(UiText? from, UiText? to)
    {
        if (from is not null && to is not null) to.text = from.text;
    }
}
