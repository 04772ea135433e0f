namespace Featherfall.Platform;

/// <summary>Called by the interface event system: the pointer went down on this widget.</summary>
public interface IPointerPressHandler : IUiPointerHandler
{
    void OnPointerPress(PointerEvent e);
}
