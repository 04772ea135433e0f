using System.Globalization;
using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>One mission's button on the scroller: its number, a lock badge while it is locked, and the stars it
/// earned once cleared. Pressing it is wired in scene data (the menu's selection and the briefing).</summary>
public sealed class MissionButton : Component
{
    public int mission;
    public UiText? number;
    public SceneObject? lockBadge;
    public SceneObject? stars;
    /// <summary>The cover of the mission's season: while it is up the button cannot be pressed, by touch or by keys.</summary>
    public SceneObject? cover;

    UiButton? button;

    // a locked badge keeps its season's colour, dimmed
    static readonly Color LockedShade = new(0.5f, 0.54f, 0.58f);

    protected override void Begin()
    {
        if (number is not null) number.text = (mission + 1).ToString(CultureInfo.InvariantCulture);
        bool locked = !Missions.CanStart(mission);
        lockBadge?.SetActive(locked);
        stars?.SetActive(Missions.IsCleared(mission));
        if (number is not null) number.Owner.SetActive(!locked);
        if (locked && GetComponent<UiImage>() is { } badge) badge.color *= LockedShade;
        button = GetComponent<UiButton>();
        Step();
    }

    protected override void Step()
    {
        if (button is null) return;
        bool open = cover is null || !cover.ActiveInHierarchy;
        if (button.interactable != open) button.interactable = open;
    }
}
