using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>Says at a glance how each shot went: a hit marker flashes at the crosshair with a tick (white for a
/// hit, gold on a streak, red for a red bird), a miss gives a faint whiff, and every few hits in a row a streak
/// chime plays. It follows the level's shooting record, so a spread of pellets counts once.</summary>
public sealed class HitMarker : Component
{
    static readonly Color HitColour = new(1f, 1f, 1f, 1f);
    static readonly Color StreakColour = new(1f, 0.82f, 0.2f, 1f);
    static readonly Color RedColour = new(1f, 0.15f, 0.1f, 1f);

    public SoundClip? hitSound;
    public SoundClip? missSound;
    public SoundClip? streakSound;
    public SoundClip? redSound;
    /// <summary>Hits in a row that make a streak; the chime plays at each multiple of it.</summary>
    public int streakLength = 3;
    /// <summary>How long the marker shows, in real seconds.</summary>
    public float showSeconds = 0.35f;
    /// <summary>The marker's size at the flash against its resting size.</summary>
    public float pop = 1.4f;

    public static HitMarker? instance;

    UiImage? image;
    SoundSource? source;
    LevelResults? results;
    float shownFor = -1f;
    Color colour = HitColour;

    protected override void Wake() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
        if (results is not null) results.ShotSettled -= OnShot;
    }

    protected override void Begin()
    {
        image = GetComponent<UiImage>();
        source = GetComponent<SoundSource>();
        if (image is not null) image.color = colour with { A = 0f };
        // the marker follows the level's shooting record; a level built without one gets its own here
        if (Current() is null) Owner.AddComponent<LevelResults>();
    }

    LevelResults? Current() =>
        LevelResults.instance is { IsDestroyed: false } r && r.Owner.Engine == Owner.Engine ? r : null;

    protected override void Step()
    {
        // the record of this level (a scene may have none, or it may come later than this)
        var current = Current();
        if (current != results)
        {
            if (results is not null) results.ShotSettled -= OnShot;
            results = current;
            if (results is not null) results.ShotSettled += OnShot;
        }
        if (shownFor < 0f || image is null) return;
        shownFor += Clock.RealDelta;
        float t = Motion.Clamp01(shownFor / MathF.Max(0.01f, showSeconds));
        image.color = colour with { A = 1f - t * t };
        float scale = pop + (1f - pop) * t;
        Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        if (t >= 1f) shownFor = -1f;
    }

    /// <summary>One shot settled: a hit (a bird paid), a red bird struck, or a miss; the streak after it.</summary>
    public void OnShot(bool hit, bool penalised, int streak)
    {
        if (penalised)
        {
            Flash(RedColour);
            Play(redSound);
            return;
        }
        if (!hit)
        {
            Play(missSound, 0.6f);
            return;
        }
        bool streaking = streakLength > 0 && streak >= streakLength && streak % streakLength == 0;
        Flash(streaking ? StreakColour : HitColour);
        Play(hitSound);
        if (streaking) Play(streakSound);
    }

    void Flash(Color c)
    {
        colour = c;
        shownFor = 0f;
        if (image is not null) image.color = c;
    }

    void Play(SoundClip? clip, float volume = 1f)
    {
        if (clip is not null && source is { IsActiveAndEnabled: true }) source.PlayOnce(clip, volume);
    }
}
