namespace Featherfall.Platform;

/// <summary>The interface's keyboard side: focus moves, Enter, button keys, and the looks they give the draw list.</summary>
public sealed partial class UiSystem
{
    // hover, focus and the default button show on every widget of the button's object
    void MarkLooks()
    {
        Hovered = null;
        var input = Engine?.Input;
        if (input is not null && !input.CursorCaptured && HitTest(input.PointerPosition) is { Interactable: true } h)
            for (var o = h.Object; o is not null && Hovered is null; o = o.Parent)
            {
                if (o.GetComponent<UiButton>() is { IsActiveAndEnabled: true } b && focus.InReach(b)) Hovered = b;
                if (o.GetComponent<UiCanvas>() is not null) break;
            }
        var hovered = Hovered?.Owner;
        var focused = focus.Focused?.Owner;
        var byDefault = focus.Panel?.defaultButton?.Owner;
        if (hovered is null && focused is null && byDefault is null) return;
        for (int i = 0; i < drawItems.Count; i++)
        {
            var owner = drawItems[i].Widget.Owner;
            var look = (owner == hovered ? UiLook.Hovered : 0) | (owner == focused ? UiLook.Focused : 0) | (owner == byDefault ? UiLook.Default : 0);
            if (look != UiLook.None) drawItems[i] = drawItems[i] with { Look = look };
        }
    }

    // ---- the keyboard (the host calls these between frames, or a driver before the step)

    /// <summary>Moves the keyboard focus; the first move focuses the panel's default button (or the first one).</summary>
    public bool Navigate(UiNav nav)
    {
        Refresh();
        return focus.Move(nav);
    }

    /// <summary>Enter: presses the focused button, else the top panel's default one. False when there is none.</summary>
    public bool Submit()
    {
        Refresh();
        return Press(focus.SubmitTarget);
    }

    /// <summary>Presses the button in reach whose key is this one ("F", "R"). False when there is none.</summary>
    public bool PressKey(string key)
    {
        Refresh();
        return Press(focus.WithKey(key));
    }

    /// <summary>Gives the focus to a button in reach (a screen may start with one focused).</summary>
    public bool Focus(UiButton button)
    {
        Refresh();
        return focus.Focus(button);
    }

    bool Press(UiButton? b)
    {
        if (b is null) return false;
        Engine.Guard(b, b.Click);
        return true;
    }
}
