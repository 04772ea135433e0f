namespace Featherfall.Platform;

public enum WindowMode { Windowed, Fullscreen }

/// <summary>The desktop options a player keeps from run to run: window, frame pacing, view, look, interface, volumes
/// and key bindings. They live in their own file, never among the game's preference keys. Every value is held in
/// its range: a setter clamps, and a number that is not finite leaves the value as it was.</summary>
public sealed class PlayerSettings
{
    /// <summary>The main camera's field of view when the gun is not aimed; the option is measured against it.</summary>
    public const float DefaultFieldOfView = 65f;
    public const float MinFieldOfView = 50f, MaxFieldOfView = 100f;
    public const float MinSensitivity = 0.2f, MaxSensitivity = 4f;
    public const float MinUiScale = 0.75f, MaxUiScale = 1.25f;
    /// <summary>The frame caps offered; 0 is no cap.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = new[] { 0, 30, 60, 120, 144, 240 };

    WindowMode windowMode = WindowMode.Windowed;
    bool vsync = true;
    int frameCap;
    float fieldOfView = DefaultFieldOfView;
    float sensitivity = 1f;
    bool invertY;
    float uiScale = 1f;
    float masterVolume = 1f;
    float effectsVolume = 1f;

    public InputBindings Bindings { get; } = new();

    /// <summary>Goes up with every change (bindings included), so readers can tell cheaply that something moved.</summary>
    public int Revision => revision + Bindings.Revision;
    int revision;

    public WindowMode WindowMode { get => windowMode; set => Set(ref windowMode, Enum.IsDefined(value) ? value : windowMode); }
    public bool VSync { get => vsync; set => Set(ref vsync, value); }
    /// <summary>Frames per second at most; 0 leaves pacing to vsync. A value between the offered caps takes the nearest.</summary>
    public int FrameCap { get => frameCap; set => Set(ref frameCap, NearestCap(value)); }
    public float FieldOfView { get => fieldOfView; set => Set(ref fieldOfView, Clamp(value, fieldOfView, MinFieldOfView, MaxFieldOfView)); }
    /// <summary>A multiplier over the look components' own sensitivities.</summary>
    public float Sensitivity { get => sensitivity; set => Set(ref sensitivity, Clamp(value, sensitivity, MinSensitivity, MaxSensitivity)); }
    public bool InvertY { get => invertY; set => Set(ref invertY, value); }
    public float UiScale { get => uiScale; set => Set(ref uiScale, Clamp(value, uiScale, MinUiScale, MaxUiScale)); }
    public float MasterVolume { get => masterVolume; set => Set(ref masterVolume, Clamp(value, masterVolume, 0f, 1f)); }
    /// <summary>Every sound but the music.</summary>
    public float EffectsVolume { get => effectsVolume; set => Set(ref effectsVolume, Clamp(value, effectsVolume, 0f, 1f)); }

    /// <summary>The main camera's field of view scaled by the option, so aiming still narrows the view in proportion.</summary>
    public float ScaleFieldOfView(float cameraFieldOfView) => cameraFieldOfView * fieldOfView / DefaultFieldOfView;

    /// <summary>Everything back to its default, bindings included.</summary>
    public void Reset() => CopyFrom(new PlayerSettings());

    public void CopyFrom(PlayerSettings other)
    {
        WindowMode = other.WindowMode;
        VSync = other.VSync;
        FrameCap = other.FrameCap;
        FieldOfView = other.FieldOfView;
        Sensitivity = other.Sensitivity;
        InvertY = other.InvertY;
        UiScale = other.UiScale;
        MasterVolume = other.MasterVolume;
        EffectsVolume = other.EffectsVolume;
        // a whole set is taken at once: one by one, a swap of two keys would be refused halfway
        if (!SameBindings(other)) Bindings.Assign(other.Bindings);
    }

    bool SameBindings(PlayerSettings other)
    {
        for (int i = 0; i < InputBindings.Actions.Count; i++)
        {
            var input = InputBindings.Actions[i].Input;
            if (Bindings.KeyOf(input) != other.Bindings.KeyOf(input)) return false;
        }
        return true;
    }

    static int NearestCap(int value)
    {
        int best = FrameCaps[0];
        foreach (var cap in FrameCaps) if (Math.Abs(cap - value) < Math.Abs(best - value)) best = cap;
        return best;
    }

    static float Clamp(float value, float old, float min, float max) => float.IsFinite(value) ? Math.Clamp(value, min, max) : old;

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        revision++;
    }
}
