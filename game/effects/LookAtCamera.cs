using Featherfall.Platform;

namespace Featherfall.Game.Effects;

/// <summary>Turns its object to face a camera (the main one unless set), once at start or every frame.</summary>
public sealed class LookAtCamera : Component
{
    public ViewCamera? lookAtCamera;
    public bool lookOnlyOnAwake;

    protected override void Begin()
    {
        lookAtCamera ??= ViewCamera.Main;
        if (lookOnlyOnAwake) LookCam();
    }

    protected override void Step()
    {
        if (!lookOnlyOnAwake) LookCam();
    }

    /// <summary>Faces the camera now, world up as up.</summary>
    public void LookCam()
    {
        if (lookAtCamera is null || lookAtCamera.IsDestroyed) lookAtCamera = ViewCamera.Main;
        if (lookAtCamera is null) return;
        var target = lookAtCamera.Transform.Position;
        if ((target - Transform.Position).LengthSquared() < 1e-10f) return;
        Transform.LookAt(target, System.Numerics.Vector3.UnitY);
    }
}
