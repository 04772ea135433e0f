namespace Featherfall.Platform;

/// <summary>A subsystem of the engine (physics, animation, audio, interface) that joins the frame at fixed points.</summary>
public abstract class EngineSystem : IDisposable
{
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;

    protected internal virtual void Attached() { }
    /// <summary>Fixed steps of scaled game time, before the frame steps.</summary>
    protected internal virtual void FixedStep(float seconds) { }
    /// <summary>After physics, before the components' frame steps (input events).</summary>
    protected internal virtual void BeforeStep() { }
    /// <summary>After frame steps and sequences, before late steps (animation, sound, particles).</summary>
    protected internal virtual void AfterStep() { }
    protected internal virtual void EndFrame() { }
    /// <summary>A component woke in the scene.</summary>
    protected internal virtual void ComponentAdded(Component c) { }
    /// <summary>A component was destroyed.</summary>
    protected internal virtual void ComponentRemoved(Component c) { }
    protected internal virtual void SceneUnloading() { }
    public virtual void Dispose() { }
}
