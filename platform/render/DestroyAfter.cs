namespace Featherfall.Platform;

/// <summary>Removes its object after seconds of game time: one-shot effects (hit bursts, impacts, shells).</summary>
public sealed class DestroyAfter : Component
{
    public float seconds = 2f;

    protected internal override void Begin() => Engine.Destroy(Owner, seconds);
}
