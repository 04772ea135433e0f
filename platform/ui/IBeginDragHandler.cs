namespace Featherfall.Platform;

/// <summary>Called by the interface event system: a press on this widget (or a child) moved past the drag threshold.</summary>
public interface IBeginDragHandler : IUiPointerHandler
{
    void OnBeginDrag(PointerEvent e);
}
