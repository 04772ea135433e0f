using System.Numerics;

namespace Featherfall.Platform;

/// <summary>Runs the engine without a window: fixed real frame durations and scripted input, for tests and --headless.</summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameSeconds = 1f / 60f;

    public HeadlessHost(EngineOptions options, float frameSeconds = DefaultFrameSeconds)
    {
        Engine = new Engine(options);
        FrameSeconds = frameSeconds;
    }

    /// <summary>A strict host for tests: in-memory store unless a data folder is given, seeded random numbers.</summary>
    public static HeadlessHost ForTests(int seed = 1, string? dataDir = null, string? contentRoot = null) =>
        new(new EngineOptions
        {
            Seed = seed,
            Strict = true,
            DataDir = dataDir,
            ContentRoot = contentRoot ?? ContentPaths.FindDefault(),
        });

    public Engine Engine { get; }
    public float FrameSeconds { get; set; }
    public InputState Input => Engine.Input;
    public long Frames { get; private set; }

    public void Load(string scene) => Engine.Scenes.LoadNow(scene);
    public void Load(int index) => Engine.Scenes.LoadNow(index);

    public void Step()
    {
        Engine.Step(FrameSeconds);
        Frames++;
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) Step();
    }

    /// <summary>Steps frames until this much real time has passed.</summary>
    public void StepSeconds(double realSeconds)
    {
        int frames = (int)Math.Ceiling(realSeconds / FrameSeconds - 1e-6);
        StepFrames(frames);
    }

    /// <summary>Steps until the condition holds; false if it never did within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- scripted input

    // the words mean what they mean on InputState: Hold keeps a button down until Release, Tap is down for one frame
    public void Hold(string button) => Input.Hold(button);
    public void Tap(string button) => Input.Tap(button);
    public void Release(string button) => Input.Release(button);
    public void SetAxis(string axis, float value) => Input.SetAxis(axis, value);
    public void PressEscape() => Input.PressEscape();
    public void PointerAt(Vector2 position, bool down) => Input.SetPointer(position, down);

    public void Dispose() => Engine.Dispose();
}
