using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

/// <summary>Writes down every pointer event it gets and every handler call made to it.</summary>
public sealed class UiRecorder : Component, IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Journal = new();
    public readonly List<PointerEvent> Events = new();

    public void OnPointerPress(PointerEvent e) => Note("press", e);
    public void OnPointerRelease(PointerEvent e) => Note("release", e);
    public void OnPointerClick(PointerEvent e) => Note("click", e);
    public void OnBeginDrag(PointerEvent e) => Note("begin", e);
    public void OnDrag(PointerEvent e) => Note("drag", e);
    public void OnEndDrag(PointerEvent e) => Note("end", e);

    void Note(string what, PointerEvent e) { Journal.Add(what); Events.Add(e); }

    // operations that buttons and sliders call through their handlers
    public void Pick(int mission) => Journal.Add($"pick {mission}");
    public void Volume(float value) => Journal.Add($"volume {value}");
    public int Pings;
    public void Ping() => Pings++;
}
