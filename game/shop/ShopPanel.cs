using Featherfall.Platform;

namespace Featherfall.Game.Shop;

/// <summary>Opens and closes the shop over the menu it was opened from.</summary>
public sealed class ShopPanel : Component
{
    /// <summary>What the shop covers: hidden while it is open, shown again when it closes.</summary>
    public SceneObject? menu;
    /// <summary>Escape presses this (the shop's back button)...</summary>
    public UiButton? backButton;
    /// <summary>...or this, while it is on screen (the close button of the not-enough-coins screen).</summary>
    public UiButton? dialogButton;

    protected override void Step()
    {
        if (!Controls.EscapePressed) return;
        if (dialogButton is { IsActiveAndEnabled: true }) dialogButton.Click();
        else backButton?.Click();
    }
    /// <summary>Shows the shop where the player left it.</summary>
    public void Open()
    {
        Owner.SetActive(true);
        menu?.SetActive(false);
        Controls.CursorLocked = false;
        Controls.CursorVisible = true;
    }

    /// <summary>Back to the menu; a shop with no menu to return to goes back to the first scene.</summary>
    public void Close()
    {
        if (menu is null)
        {
            Scenes.Load(0);
            return;
        }
        menu.SetActive(true);
        Owner.SetActive(false);
    }

    /// <summary>Closes one of the shop's screens (the not-enough-coins screen's button).</summary>
    public void Hide(SceneObject screen) => screen.SetActive(false);
}
