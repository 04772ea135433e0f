using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>An animated panel opened and closed through its animator's "isOpen"; it takes touches only while resting open.</summary>
public sealed class Menu1 : Component
{
    const string OpenParameter = "isOpen";
    const string OpenState = "Open";

    StateAnimator? _animator;
    UiGroup? _canvasGroup;

    public bool isOpen
    {
        get => _animator?.GetBool(OpenParameter) ?? false;
        set => _animator?.SetBool(OpenParameter, value);
    }

    protected override void Wake()
    {
        _animator = GetComponent<StateAnimator>();
        _canvasGroup = GetComponent<UiGroup>();
        if (_animator is null) Log.Warn($"{Owner.Path}: a panel needs a StateAnimator to open and close");
        UpdateTouches();
    }

    protected override void Step() => UpdateTouches();

    // while the animation still moves (opening or closing) the panel stays deaf, so it cannot be pressed half-drawn
    void UpdateTouches()
    {
        if (_canvasGroup is null) return;
        bool resting = _animator is not null && _animator.CurrentState == OpenState && !_animator.IsInTransition;
        _canvasGroup.interactable = resting;
        _canvasGroup.blocksTouches = resting;
    }
}
