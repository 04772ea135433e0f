using System.Numerics;

namespace Featherfall.Platform;

/// <summary>Emits short-lived particles (feathers, smoke, sparks); the desktop draws them as camera-facing quads.</summary>
public sealed class ParticleEmitter : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    public float lifetime = 1f;
    public float speed = 2f;
    public float size = 0.2f;
    public Color color = Color.White;
    /// <summary>Colour at the end of a particle's life; it fades from <see cref="color"/>.</summary>
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Pull on the particles, in units per second squared (negative falls).</summary>
    public float gravity = -2f;
    /// <summary>Particles emitted when the object wakes (a burst effect).</summary>
    public int burstOnWake;
    /// <summary>Particles per second while enabled.</summary>
    public float rate;
    /// <summary>How widely particles spread from the forward axis: 0 a line, 1 every direction.</summary>
    public float spread = 1f;
    public int maxParticles = 256;
    /// <summary>Particles age on real time when set (effects over a frozen pause).</summary>
    public bool realTime;

    Particle[] particles = Array.Empty<Particle>();
    float rateCarry;

    public int Count { get; private set; }
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, Count);

    protected internal override void Wake()
    {
        if (particles.Length == 0) particles = Spares.Take(Math.Max(1, maxParticles));
        if (burstOnWake > 0) Emit(burstOnWake);
    }

    // a kept effect flies again: its store stays, its particles go
    protected internal override void OnReuse()
    {
        Count = 0;
        rateCarry = 0f;
    }

    // an effect's copy lives a second or two: its particle store goes back to the spares for the next one
    protected internal override void OnDestroyed()
    {
        var store = particles;
        particles = Array.Empty<Particle>();
        Count = 0;
        Spares.Give(store);
    }

    /// <summary>Particle stores of destroyed emitters, by size, for the emitters copied after them.</summary>
    static class Spares
    {
        const int KeptPerSize = 32;
        static readonly Dictionary<int, Stack<Particle[]>> bySize = new();

        public static Particle[] Take(int size)
        {
            lock (bySize)
                if (bySize.TryGetValue(size, out var kept) && kept.Count > 0) return kept.Pop();
            return new Particle[size];
        }

        public static void Give(Particle[] store)
        {
            if (store.Length == 0) return;
            lock (bySize)
            {
                if (!bySize.TryGetValue(store.Length, out var kept)) bySize[store.Length] = kept = new Stack<Particle[]>();
                if (kept.Count < KeptPerSize) kept.Push(store);
            }
        }
    }

    /// <summary>Emits n particles from the object's position.</summary>
    public void Emit(int n)
    {
        if (particles.Length == 0) particles = Spares.Take(Math.Max(1, maxParticles));
        var random = Engine.Random;
        var origin = Transform.Position;
        var forward = Transform.Forward;
        for (int i = 0; i < n && Count < particles.Length; i++)
        {
            var dir = Vector3.Normalize(forward * (1f - spread) + random.InsideUnitSphere * spread + forward * 1e-3f);
            particles[Count++] = new Particle
            {
                Position = origin,
                Velocity = dir * speed * random.Range(0.5f, 1f),
                Lifetime = lifetime * random.Range(0.7f, 1f),
                Size = size,
            };
        }
    }

    public void Clear() => Count = 0;

    protected internal override void Step()
    {
        float dt = realTime ? Engine.Clock.RealDelta : Engine.Clock.Delta;
        if (rate > 0f)
        {
            rateCarry += rate * dt;
            int n = (int)rateCarry;
            rateCarry -= n;
            if (n > 0) Emit(n);
        }
        var g = new Vector3(0, gravity, 0);
        for (int i = 0; i < Count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--Count];
                i--;
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
        }
    }

    /// <summary>The colour of a particle at its age.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(color, endColor, p.Age / p.Lifetime);
}
