namespace Featherfall.Platform;

/// <summary>Marks a component that takes pointer events; its widget takes touches even without an image.</summary>
public interface IUiPointerHandler
{
}
