namespace Featherfall.Platform;

/// <summary>Called by the interface event system: the pointer went down and came up on this widget without a drag taking it.</summary>
public interface IPointerClickHandler : IUiPointerHandler
{
    void OnPointerClick(PointerEvent e);
}
