namespace Featherfall.Platform;

/// <summary>Called by the interface event system: the pointer moved during a drag.</summary>
public interface IDragHandler : IUiPointerHandler
{
    void OnDrag(PointerEvent e);
}
