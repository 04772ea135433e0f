namespace Featherfall.Platform;

/// <summary>Something the animation system advances each frame after the components' steps.</summary>
interface IAnimated
{
    bool RealTime { get; }
    /// <summary>Its place in the animation system's list; -1 while it is not there.</summary>
    int Slot { get; set; }
    void Advance(float seconds);
    /// <summary>Hints at the memory the next <see cref="Advance"/> reads, a few players ahead of it: stage 0 is the
    /// furthest ahead and the last stage the nearest, each reading only what an earlier stage brought near.</summary>
    void Prefetch(int stage);
}

/// <summary>Advances clip players and state animators once a frame, after frame steps and sequences and before late
/// steps, on game time or, for those marked real time, on real time (panels that open while the game is paused).</summary>
public sealed class AnimationSystem : EngineSystem
{
    // in the order they were switched on; one switched off leaves a gap that is closed before a later pass, so that
    // birds coming and going cost the same however large the flock is
    readonly List<IAnimated?> active = new();
    int gaps;

    public override int Order => 10;

    // memory hints run this many stages ahead of the player being advanced, this many players apart
    internal const int Stages = 4, Spacing = 3;

    /// <summary>Components being animated now (enabled, on active objects).</summary>
    public int ActiveCount => active.Count - gaps;

    internal void Add(IAnimated a)
    {
        if (a.Slot >= 0) return;
        a.Slot = active.Count;
        active.Add(a);
    }

    internal void Remove(IAnimated a)
    {
        int at = a.Slot;
        if (at < 0) return;
        active[at] = null;
        a.Slot = -1;
        gaps++;
    }

    // keeps the order; a few gaps are passed over rather than closed every frame
    void CloseGaps()
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var a = active[i];
            if (a is null) continue;
            a.Slot = n;
            active[n++] = a;
        }
        active.RemoveRange(n, active.Count - n);
        gaps = 0;
    }

    protected internal override void AfterStep()
    {
        if (gaps > 0 && gaps * 8 >= active.Count) CloseGaps();
        var clock = Engine.Clock;
        bool strict = Engine.Options.Strict;
        // advancing only writes transforms and fields, so the list cannot change under the loop
        for (int i = 0; i < active.Count; i++)
        {
            for (int s = 0; s < Stages; s++)
            {
                int j = i + (Stages - s) * Spacing;
                if (j >= active.Count) continue;
                // the players of a sky full of birds without an interface call each
                if (active[j] is ClipPlayer p) p.Prefetch(s);
                else active[j]?.Prefetch(s);
            }
            var a = active[i];
            if (a is null) continue;
            float dt = a.RealTime ? clock.RealDelta : clock.Delta;
            if (a is not Component c || strict) { a.Advance(dt); continue; }
            if (c.IsDestroyed) continue;
            try { a.Advance(dt); }
            catch (Exception e) { Engine.ReportError(c, e); }
        }
    }

    protected internal override void ComponentRemoved(Component c)
    {
        if (c is IAnimated a) Remove(a);
    }
}
