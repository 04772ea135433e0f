namespace Featherfall.Platform;

/// <summary>Called by the interface event system: the pointer came up after a drag.</summary>
public interface IEndDragHandler : IUiPointerHandler
{
    void OnEndDrag(PointerEvent e);
}
