namespace Featherfall.Platform;

/// <summary>Called by the interface event system: the pointer that went down on this widget came up (or the press was taken over by a drag).</summary>
public interface IPointerReleaseHandler : IUiPointerHandler
{
    void OnPointerRelease(PointerEvent e);
}
