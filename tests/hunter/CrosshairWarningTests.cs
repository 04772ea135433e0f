using Featherfall.Game.Hunter.Weapons;
using Featherfall.Platform;

namespace Featherfall.Tests.Hunter;

/// <summary>The crosshair warns while the dog is the first thing in the line of fire, with either kind of gun.</summary>
[Collection(SceneCollection.Name)]
public sealed class CrosshairWarningTests
{
    [Theory]
    [InlineData(false, "Dog", null, true)]
    [InlineData(true, "Dog", null, true)]
    [InlineData(true, "Dog", "wood", false)]   // a tree between the hunter and the dog: the shot cannot reach it
    [InlineData(false, "Untagged", null, false)]
    [InlineData(true, null, null, false)]
    public void The_crosshair_turns_to_the_warning_mark_only_while_the_dog_is_first_under_it(bool raycast, string? target, string? cover, bool warns)
    {
        using var range = raycast ? GunRange.WithRifle() : GunRange.WithBow();
        range.Crosshair.sprite = "crosshair";
        var warning = range.Crosshair.Owner.AddComponent<CrosshairWarning>();
        var dog = target is null ? null : range.AddBlock(target, 20f);
        if (cover is not null) range.AddBlock(cover, 10f);
        // the rifle colours the crosshair for birds; under the bow it keeps the colour it has
        var plain = raycast ? Color.Red : range.Crosshair.color;
        range.Step(2);
        Assert.Equal(warns, warning.Warning);
        Assert.Equal(warns ? "crosshair.warning" : "crosshair", range.Crosshair.sprite);
        Assert.Equal(warns ? warning.warningColor : plain, range.Crosshair.color);
        if (dog is null) return;

        // the dog runs off: the crosshair is itself again
        dog.Transform.Position += new System.Numerics.Vector3(30, 0, 0);
        range.Step(2);
        Assert.False(warning.Warning);
        Assert.Equal("crosshair", range.Crosshair.sprite);
        Assert.Equal(plain, range.Crosshair.color);
    }
}
