/*
 * Checks that a new particle emitter takes nothing over from a destroyed one: the first is filled
 * to its limit and destroyed with a step on each side, then a second must start empty, emit at its
 * own place and lose its particles with age.
 */
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

[Collection(SceneCollection.Name)]
public sealed class ParticleEmitterTests
{
    [Fact]
    public void An_emitter_made_after_one_was_destroyed_starts_empty_and_its_particles_are_its_own()
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        var first = World.Create("Sparks").AddComponent<ParticleEmitter>();
        first.Emit(300);
        // the store holds as many as the emitter allows
        Assert.Equal(first.maxParticles, first.Count);
        host.Step();
        World.Destroy(first.Owner);
        host.Step();
        Assert.Equal(0, first.Count);

        var o = World.Create("Feathers");
        o.Transform.LocalPosition = new Vector3(5, 6, 7);
        var next = o.AddComponent<ParticleEmitter>();
        Assert.Equal(0, next.Count);
        // At 0.05 s these particles are long dead after the 0.5 s stepped below.
        next.lifetime = 0.05f;
        next.Emit(3);
        Assert.Equal(3, next.Count);
        foreach (var p in next.Particles)
        {
            Assert.Equal(new Vector3(5, 6, 7), p.Position);
            Assert.Equal(0f, p.Age);
        }
        host.StepSeconds(0.5);
        Assert.Equal(0, next.Count);
    }
}
