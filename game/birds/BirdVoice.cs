using Featherfall.Platform;

namespace Featherfall.Game.Birds;

/// <summary>A bird's sounds while it flies: a call now and then, and its wingbeats when it passes close to the
/// hunter; fainter the farther it is from the view. A bird that has been hit is silent (its feathers sound).</summary>
public sealed class BirdVoice : Component
{
    public SoundClip? call;
    public SoundClip? wings;
    /// <summary>Seconds of game time between two calls, drawn between these.</summary>
    public float minGap = 4f;
    public float maxGap = 12f;
    /// <summary>Calls carry this far; wingbeats only within <see cref="wingsWithin"/>.</summary>
    public float hearing = 110f;
    public float wingsWithin = 30f;
    public float wingsEvery = 0.55f;

    // a draw of its own, so the level's random numbers (sides, speeds, rewards) stay as they were
    // made with the bird and seeded anew each time it begins, so a bird that flies again makes nothing new
    static int voices;
    readonly RandomSource dice = new(0);
    SoundSource? source;
    BirdsMoving? flight;
    float untilCall, untilWings;

    protected override void Begin()
    {
        dice.Reseed(++voices);
        untilWings = 0f;
        source = GetComponent<SoundSource>();
        flight = GetComponent<BirdsMoving>();
        untilCall = dice.Range(0.5f, maxGap);
    }

    protected override void Step()
    {
        if (source is not { IsActiveAndEnabled: true } || flight is null || flight.die) return;
        var camera = ViewCamera.Main;
        if (camera is null) return;
        float distance = System.Numerics.Vector3.Distance(camera.Transform.Position, Transform.Position);
        float dt = Clock.Delta;
        untilCall -= dt;
        untilWings -= dt;
        if (untilCall <= 0f)
        {
            untilCall = dice.Range(minGap, MathF.Max(minGap, maxGap));
            if (call is not null && distance < hearing) source.PlayOnce(call, Fade(distance, hearing));
        }
        if (untilWings <= 0f && distance < wingsWithin)
        {
            untilWings = wingsEvery;
            if (wings is not null) source.PlayOnce(wings, Fade(distance, wingsWithin));
        }
    }

    static float Fade(float distance, float reach) => Math.Clamp(1f - distance / reach, 0.15f, 1f);
}
