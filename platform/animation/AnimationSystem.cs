namespace Featherfall.Platform;

/// <summary>Something the animation system advances each frame after the components' steps.</summary>
interface IAnimated
{
    bool RealTime { get; }
    void Advance(float seconds);
}

/// <summary>Advances clip players and state animators once a frame, after frame steps and sequences and before late
/// steps, on game time or, for those marked real time, on real time (panels that open while the game is paused).</summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly List<IAnimated> active = new();

    public override int Order => 10;

    /// <summary>Components being animated now (enabled, on active objects).</summary>
    public int ActiveCount => active.Count;

    internal void Add(IAnimated a)
    {
        if (!active.Contains(a)) active.Add(a);
    }

    internal void Remove(IAnimated a) => active.Remove(a);

    protected internal override void AfterStep()
    {
        var clock = Engine.Clock;
        // advancing only writes transforms and fields, so the list cannot change under the loop
        for (int i = 0; i < active.Count; i++)
        {
            var a = active[i];
            float dt = a.RealTime ? clock.RealDelta : clock.Delta;
            if (a is not Component c || Engine.Options.Strict) { a.Advance(dt); continue; }
            if (c.IsDestroyed) continue;
            try { a.Advance(dt); }
            catch (Exception e) { Engine.ReportError(c, e); }
        }
    }

    protected internal override void ComponentRemoved(Component c)
    {
        if (c is IAnimated a) active.Remove(a);
    }
}
