using Featherfall.Platform;

namespace Featherfall.Game.Hunter.Weapons;

/// <summary>On the crosshair: while the dog is the first thing in the line of fire, the crosshair becomes a warning
/// mark (another shape as well as another colour), so the dog is never shot by accident. Whatever else colours the
/// crosshair gets it back unchanged once the line is clear.</summary>
public sealed class CrosshairWarning : Component
{
    public string warningSprite = "crosshair.warning";
    public Color warningColor = new(1f, 0.69f, 0f);

    UiImage? image;
    SceneObject? firePosition;
    string normalSprite = "";
    Color normalColor;
    bool warning;

    /// <summary>The dog is the first thing the shot would hit.</summary>
    public bool Warning => warning;

    protected override void Begin()
    {
        image = GetComponent<UiImage>() ?? GetComponentInChildren<UiImage>();
        if (image is not null) normalSprite = image.sprite;
    }

    // after the guns' frame steps, which colour the crosshair for a bird
    protected override void LateStep()
    {
        if (image is null) return;
        bool dog = DogInLine();
        if (dog)
        {
            if (!warning) normalColor = image.color;
            image.sprite = warningSprite;
            image.color = warningColor;
        }
        else if (warning)
        {
            image.sprite = normalSprite;
            image.color = normalColor;
        }
        warning = dog;
    }

    bool DogInLine()
    {
        // the gun's own muzzle line: a new gun brings its own, and a hunter switched off (a menu) has none
        if (firePosition is null || firePosition.IsDestroyed || !firePosition.ActiveInHierarchy) firePosition = World.Find("FirePosition");
        if (firePosition is null) return false;
        var t = firePosition.Transform;
        return Physics.Raycast(t.Position, t.Forward, out var hit, ShotReward.ShotLength) && hit.Collider.Owner.Tag == "Dog";
    }
}
