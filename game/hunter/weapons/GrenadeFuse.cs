using Featherfall.Platform;

namespace Featherfall.Game.Hunter.Weapons;

/// <summary>A thrown grenade: bursts into smoke and fire after its fuse, then goes.</summary>
public sealed class GrenadeFuse : Component
{
    public float fuse = 2.5f;
    public SceneObject? blast;

    protected override void Begin() => CallLater(nameof(Explode), fuse);

    public void Explode()
    {
        if (blast is not null) World.Reuse(blast, Transform.Position, Transform.Rotation);
        World.Destroy(Owner);
    }
}
