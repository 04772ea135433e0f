/*
 * Measures the cost of one engine frame over 1,000 objects, first with a rotating component on
 * each, then with a repeating timed sequence on every tenth object as well. Each scene lives in
 * its own host, which is disposed before the next is built, and is stepped once before host.Step
 * goes to Stats.Frames.
 */
using System.Collections;
using Featherfall.Platform;

namespace Featherfall.Bench;

/// <summary>One frame of 1,000 objects that each do a small frame step.</summary>
public static class ObjectsBench
{
    sealed class Spinner : Component
    {
        public float speed = 30f;
        protected override void Step() => Transform.Rotate(System.Numerics.Vector3.UnitY, speed * Clock.Delta);
    }

    /// <summary>A flow that waits on a kept wait, as timers and tutorials do.</summary>
    sealed class Pulser : Component
    {
        /// <summary>
        /// Static, so one Wait object serves all pulsers and rounds and the loop creates none of
        /// its own.
        /// </summary>
        static readonly Wait Beat = Wait.Seconds(0.05f);
        int beats;
        protected override void Begin() => RunSequence(Pulse());

        IEnumerator Pulse()
        {
            while (true)
            {
                beats++;
                yield return Beat;
                yield return null;
            }
        }
    }

    [Bench("objects")]
    public static void Run()
    {
        using (var host = HeadlessHost.ForTests())
        {
            for (int i = 0; i < 1000; i++) host.Engine.CreateObject("spinner" + i).AddComponent<Spinner>();
            host.Step();
            Stats.Frames("1,000 objects with a frame step", 2000, host.Step);
        }
        using (var host = HeadlessHost.ForTests())
        {
            for (int i = 0; i < 1000; i++)
            {
                var o = host.Engine.CreateObject("spinner" + i);
                o.AddComponent<Spinner>();
                // True for i = 0, 10, up to 990, which gives the 100 sequences named in the label.
                if (i % 10 == 0) o.AddComponent<Pulser>();
            }
            host.Step();
            Stats.Frames("1,000 objects, 100 of them running timed sequences", 2000, host.Step);
        }
    }
}
