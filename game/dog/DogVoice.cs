using System.Collections;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Dog;

/// <summary>The retriever's voice, from what the dog on the same object does: a bark when it is sent, its paws
/// while it runs, two happy barks when it brings a bird home, and a whine when the level is lost.</summary>
public sealed class DogVoice : Component
{
    public SoundClip? bark;
    public SoundClip? step;
    public SoundClip? whine;
    /// <summary>Barks and the whine; its pitch is set for each.</summary>
    public SoundSource? voice;
    /// <summary>The paws, so steps never cut a bark short.</summary>
    public SoundSource? paws;
    /// <summary>Seconds of game time between two paw falls at a run.</summary>
    public float stepEvery = 0.26f;
    public float happyPitch = 1.25f;

    DogAI? dog;
    bool wasRunning;
    int fetchesHeard;
    bool whined;
    float sinceStep;
    readonly Wait betweenBarks = Wait.Seconds(0.2f);

    protected override void Begin() => dog = GetComponent<DogAI>();

    protected override void Step()
    {
        if (dog is null) return;
        if (GameManager.GameOver)
        {
            if (!whined) Say(whine, 1f);
            whined = true;
            return;
        }
        bool running = dog.startMoving;
        if (running && !wasRunning) Say(bark, 1f);
        wasRunning = running;
        if (dog.counterDog > fetchesHeard)
        {
            fetchesHeard = dog.counterDog;
            RunSequence(happyBarks.Next().For(this));
        }
        if (!running)
        {
            sinceStep = stepEvery;
            return;
        }
        sinceStep += Clock.Delta;
        if (sinceStep < stepEvery || step is null || paws is not { IsActiveAndEnabled: true }) return;
        sinceStep = 0f;
        paws.PlayOnce(step);
    }

    // kept for the next fetch
    readonly Routines<HappyBarks> happyBarks = new();

    /// <summary>Two happy barks a moment apart.</summary>
    sealed class HappyBarks : Routine
    {
        DogVoice voice = null!;

        public HappyBarks For(DogVoice v)
        {
            voice = v;
            return this;
        }

        protected override bool Step(int step, out object? wait)
        {
            voice.Say(voice.bark, voice.happyPitch);
            wait = step == 0 ? voice.betweenBarks : null;
            return step == 0;
        }
    }

    void Say(SoundClip? clip, float pitch)
    {
        if (clip is null || voice is not { IsActiveAndEnabled: true }) return;
        voice.pitch = pitch;
        voice.PlayOnce(clip);
    }
}
