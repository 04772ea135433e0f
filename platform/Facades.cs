using System.Numerics;

namespace Featherfall.Platform;

// Static doors the game's components use; each forwards to the one running engine.

/// <summary>The scene: finding, creating, copying and destroying objects.</summary>
public static class World
{
    static Engine E => Engine.Current;
    public static SceneObject? Find(string name) => E.Find(name);
    public static SceneObject? FindWithTag(string tag) => E.FindWithTag(tag);
    public static void FindAllWithTag(string tag, List<SceneObject> into) => E.FindAllWithTag(tag, into);
    public static T? FindFirst<T>() where T : class => E.FindFirst<T>();
    /// <summary>Every component of a type on the active objects of the scene.</summary>
    public static List<T> FindAll<T>() where T : class => E.FindAll<T>();
    public static SceneObject Create(string name, Transform? parent = null) => E.CreateObject(name, parent);
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        E.Instantiate(template, position, rotation, parent);
    public static SceneObject Instantiate(SceneObject template, Transform parent) => E.Instantiate(template, parent);
    public static SceneObject Instantiate(SceneObject template) => E.Instantiate(template);
    /// <summary>A copy of a template that, once destroyed, is kept for the next copy (see <see cref="Engine.Reuse"/>).</summary>
    public static SceneObject Reuse(SceneObject template, Vector3 position, Quaternion rotation) => E.Reuse(template, position, rotation);
    /// <summary>Copies of a template made ahead (while a level loads) for <see cref="Reuse"/>.</summary>
    public static void KeepCopies(SceneObject template, int count, Action<SceneObject>? ready = null) => E.KeepCopies(template, count, ready);
    public static void Destroy(SceneObject obj, float delaySeconds = 0f) => E.Destroy(obj, delaySeconds);
    public static void Destroy(Component component) => E.Destroy(component);
    public static void KeepAcrossScenes(SceneObject obj) => E.KeepAcrossScenes(obj);
}

/// <summary>Frame durations, the time scale and running times.</summary>
public static class Clock
{
    static GameClock C => Engine.Current.Clock;
    public static float Delta => C.Delta;
    public static float RealDelta => C.RealDelta;
    public static float SmoothDelta => C.SmoothDelta;
    public static float Scale { get => C.Scale; set => C.Scale = value; }
    public static float Time => (float)C.Time;
    public static float SinceSceneLoad => (float)C.SinceSceneLoad;
    public static float RealTime => (float)C.RealTime;
    public static long FrameCount => C.FrameCount;
}

/// <summary>The preference store's four operations.</summary>
public static class Prefs
{
    static PrefStore S => Engine.Current.Prefs;
    public static int GetInt(string key) => S.GetInt(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static string GetString(string key) => S.GetString(key);
    public static void SetString(string key, string value) => S.SetString(key, value);
}

/// <summary>The named buttons and axes, Escape, the pointer and the cursor.</summary>
public static class Controls
{
    static InputState I => Engine.Current.Input;
    public static bool Held(string button) => I.IsHeld(button);
    public static bool Pressed(string button) => I.WasPressed(button);
    public static bool Released(string button) => I.WasReleased(button);
    public static float Axis(string name) => I.Axis(name);
    public static bool EscapePressed => I.EscapePressed;
    /// <summary>The key or mouse button pressed since the last frame, by its binding name, or "".</summary>
    public static string KeyPressed => I.KeyPressed;
    /// <summary>A screen waiting for a key to bind sets this, so the key does nothing else meanwhile.</summary>
    public static bool CapturingKey { get => I.CapturingKey; set => I.CapturingKey = value; }
    /// <summary>The window lost its focus since the last frame.</summary>
    public static bool FocusLost => I.FocusLost;
    public static Vector2 Pointer => I.PointerPosition;
    public static bool CursorLocked { get => I.CursorLocked; set => I.CursorLocked = value; }
    public static bool CursorVisible { get => I.CursorVisible; set => I.CursorVisible = value; }
}

/// <summary>The diagnostic log.</summary>
public static class Log
{
    public static void Write(string line) => Engine.Current.Log.Write(line);
    public static void Warn(string line) => Engine.Current.Log.Warn(line);
    public static bool Enabled { get => Engine.Current.Log.Enabled; set => Engine.Current.Log.Enabled = value; }
}

/// <summary>Random draws from the engine's seeded source.</summary>
public static class Dice
{
    static RandomSource R => Engine.Current.Random;
    /// <summary>min to max − 1.</summary>
    public static int Range(int min, int max) => R.Range(min, max);
    /// <summary>min to max, both included.</summary>
    public static float Range(float min, float max) => R.Range(min, max);
    public static float Value => R.Value;
    public static Vector3 InsideUnitSphere => R.InsideUnitSphere;
    public static Vector2 InsideUnitCircle => R.InsideUnitCircle;
}

/// <summary>Scene loading and the current scene.</summary>
public static class Scenes
{
    static SceneManager M => Engine.Current.Scenes;
    public static int CurrentIndex => M.CurrentIndex;
    public static string CurrentName => M.CurrentName;
    public static void Load(int buildIndex) => M.Load(buildIndex);
    public static void Load(string name) => M.Load(name);
    public static SceneLoadOperation LoadAsync(int buildIndex) => M.LoadAsync(buildIndex);
    public static SceneLoadOperation LoadAsync(string name) => M.LoadAsync(name);
    /// <summary>The scene-loading service: loads by name behind its own loading screen.</summary>
    public static SceneLoadOperation LoadWithScreen(string name) => M.LoadWithScreen(name);
    public static int Count => M.BuildList.Count;
}

/// <summary>The game's outside services: analytics, adverts, links, busy indicator, quitting.</summary>
public static class Services
{
    static Engine E => Engine.Current;
    public static void Event(string text) => E.Analytics.Event(text);
    public static void Progression(string kind, string text) => E.Analytics.Progression(kind, text);
    public static void RequestAdvert(AdvertKind kind) => E.Adverts.Request(kind);
    public static bool OpenLink(string address) => E.Links.Open(address);
    public static BusyIndicator Busy => E.Busy;
    public static void Quit() => E.Quit();
    public static string Config(string key) => E.Scenes.Config(key);
}
