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

    [Bench("objects")]
    public static void Run()
    {
        using var host = HeadlessHost.ForTests();
        for (int i = 0; i < 1000; i++) host.Engine.CreateObject("spinner" + i).AddComponent<Spinner>();
        host.Step();
        Stats.Frames("1,000 objects with a frame step", 2000, host.Step);
    }
}
