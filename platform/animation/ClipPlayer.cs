namespace Featherfall.Platform;

/// <summary>Plays keyframed clips by name on its object and the objects under it (guns, birds' wings, the dog's legs).</summary>
/// <remarks>One clip plays at a time. The default clip starts by itself when the component is switched on (and loops
/// when the clip loops); a clip that does not loop stops after its length divided by its speed, holding its last pose.</remarks>
public sealed class ClipPlayer : Component, IAnimated
{
    public AnimClip[] clips = Array.Empty<AnimClip>();
    /// <summary>The clip that <see cref="Play()"/> and automatic playing start; empty means the first of <see cref="clips"/>.</summary>
    public string defaultClip = "";
    public bool playAutomatically = true;
    /// <summary>Runs on real time instead of game time (animations over a frozen pause).</summary>
    public bool realTime;

    readonly Dictionary<string, float> speeds = new(StringComparer.Ordinal);
    readonly Dictionary<AnimClip, ClipBinding> bindings = new();
    ClipBinding? current;
    // the speed of the clip playing, read from the speeds once it starts or a speed is set
    ClipBinding? speedOf;
    float speedNow = 1f;
    double time;
    bool autoPending;

    /// <summary>The clip playing now, "" when none.</summary>
    public string CurrentClip => current?.Clip.Name ?? "";
    /// <summary>Seconds played into the current clip (scaled by its speed).</summary>
    public float Time => (float)time;

    bool IAnimated.RealTime => realTime;
    int IAnimated.Slot { get; set; } = -1;

    /// <summary>The clip that plays by itself (null without clips); setting it adds the clip and names it the default.</summary>
    public AnimClip? DefaultClip
    {
        get => Default();
        set
        {
            if (value is null) { defaultClip = ""; return; }
            AddClip(value);
            defaultClip = value.Name;
        }
    }

    protected internal override void OnEnabled()
    {
        Engine.GetSystem<AnimationSystem>().Add(this);
        autoPending = playAutomatically;
        AutoPlay();
    }

    /// <summary>Starts the default clip once per switching on; clips given after that (in code) start at the next update.</summary>
    void AutoPlay()
    {
        if (current is not null) { autoPending = false; return; }
        var clip = Default();
        if (clip is null) return;
        autoPending = false;
        Start(clip);
    }

    // a kept copy plays from the start again; its bindings stay, they belong to the same objects
    protected internal override void OnReuse()
    {
        current = null;
        time = 0;
        autoPending = false;
        speeds.Clear();
        speedOf = null;
    }

    protected internal override void OnDisabled()
    {
        Engine.FindSystem<AnimationSystem>()?.Remove(this);
        // a switched-off animation is not playing; switching back on starts the default clip again
        current = null;
    }

    // ---- playing

    /// <summary>Plays the default clip.</summary>
    public void Play()
    {
        var clip = Default() ?? throw new InvalidOperationException($"{Owner.Path}: ClipPlayer has no clips to play");
        Start(clip);
    }

    /// <summary>Plays a clip by name, stopping any other. A clip that is already playing carries on.</summary>
    public void Play(string name) => Start(Find(name) ?? throw Missing(name));

    /// <summary>Plays a clip, adding it to this player's clips when it is not among them yet.</summary>
    public void Play(AnimClip clip)
    {
        AddClip(clip);
        Start(clip);
    }

    /// <summary>Stops whatever plays; the objects keep the pose they have.</summary>
    public void Stop()
    {
        current = null;
        autoPending = false;
    }

    public void Stop(string name)
    {
        if (current?.Clip.Name == name) current = null;
    }

    public bool IsPlaying() => current is not null;

    public bool IsPlaying(string name) => current is not null && current.Clip.Name == name;

    /// <summary>The clip's length in seconds at speed 1.</summary>
    public float Length(string name) => (Find(name) ?? throw Missing(name)).Length;

    public void SetSpeed(string name, float speed)
    {
        if (Find(name) is null) throw Missing(name);
        if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "clip speed must be a finite number");
        speeds[name] = speed;
        speedOf = null;
    }

    public float GetSpeed(string name) => Find(name) is null ? throw Missing(name) : speeds.GetValueOrDefault(name, 1f);

    public void AddClip(AnimClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Array.IndexOf(clips, clip) >= 0) return;
        var existing = Find(clip.Name);
        if (existing is not null) throw new InvalidOperationException($"{Owner.Path}: ClipPlayer already has a different clip named '{clip.Name}'");
        clips = [.. clips, clip];
    }

    /// <summary>Fastens every clip to its objects now (a copy made ahead), so that the first play of each makes nothing.</summary>
    public void Prepare()
    {
        foreach (var clip in clips)
            if (clip is not null && !bindings.ContainsKey(clip)) bindings[clip] = new ClipBinding(clip, Owner);
    }

    public AnimClip? Find(string name)
    {
        foreach (var c in clips) if (c is not null && c.Name == name) return c;
        return null;
    }

    AnimClip? Default()
    {
        if (defaultClip.Length > 0) return Find(defaultClip) ?? throw Missing(defaultClip);
        foreach (var c in clips) if (c is not null) return c;
        return null;
    }

    Exception Missing(string name) => new InvalidOperationException(
        $"{Owner.Path}: ClipPlayer has no clip '{name}' (it has {(clips.Length == 0 ? "none" : string.Join(", ", clips.Where(c => c is not null).Select(c => $"'{c.Name}'")))})");

    void Start(AnimClip clip)
    {
        if (current?.Clip == clip) return;
        if (!bindings.TryGetValue(clip, out var binding))
        {
            binding = new ClipBinding(clip, Owner);
            bindings[clip] = binding;
        }
        current = binding;
        time = GetSpeed(clip.Name) < 0f ? clip.Length : 0f;
        binding.Apply(clip.WrapTime(time));
    }

    // ---- advancing

    void IAnimated.Prefetch(int stage) => Prefetch(stage);

    internal void Prefetch(int stage)
    {
        if (stage == 0) Platform.Prefetch.Object(this);
        else current?.Prefetch(stage - 1);
    }

    void IAnimated.Advance(float seconds)
    {
        if (autoPending) AutoPlay();
        var binding = current;
        if (binding is null) return;
        var clip = binding.Clip;
        if (speedOf != binding)
        {
            speedNow = speeds.GetValueOrDefault(clip.Name, 1f);
            speedOf = binding;
        }
        float speed = speedNow;
        time += seconds * speed;
        bool ended = !clip.Loop && (speed >= 0f ? time >= clip.Length : time <= 0f);
        binding.Apply(clip.WrapTime(time));
        if (ended) current = null;
    }
}
