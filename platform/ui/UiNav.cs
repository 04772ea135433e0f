namespace Featherfall.Platform;

/// <summary>Keyboard moves of the focus between buttons: Tab and Shift+Tab in reading order, arrows by direction.</summary>
public enum UiNav { Next, Previous, Left, Right, Up, Down }
