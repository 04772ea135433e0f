/*
 * Each step casts a ray along the stretch about to be flown, so a fast projectile still meets what
 * lies between two positions, then either moves or sticks for good.
 */
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter.Weapons;

/// <summary>A shot projectile (the bow's arrow): flies straight on under a little gravity and sticks in what it meets.</summary>
public sealed class ProjectileFlight : Component
{
    public float speed = 80f;
    public float drop = 4f;
    public float lifetime = 4f;

    Vector3 velocity;
    bool stuck;

    protected override void Begin()
    {
        velocity = Transform.Forward * speed;
        World.Destroy(Owner, lifetime);
    }

    protected override void OnReuse()
    {
        velocity = Vector3.Zero;
        stuck = false;
    }

    protected override void Step()
    {
        float dt = Clock.Delta;
        if (stuck || dt <= 0f) return;
        // At the defaults a 0.02 s step takes 0.08 off the vertical speed and covers about 1.6
        // units.
        velocity += new Vector3(0f, -drop * dt, 0f);
        var move = velocity * dt;
        float length = move.Length();
        // Guards the division by length that makes the ray's direction.
        if (length < 1e-6f) return;
        if (Physics.Raycast(Transform.Position, move / length, out var hit, length)
            && hit.Collider.Owner.Tag != "Player")
        {
            Transform.Position = hit.Point;
            // Parented, it follows whatever it struck.
            Transform.SetParent(hit.Collider.Owner.Transform, keepWorldPose: true);
            stuck = true;
            return;
        }
        Transform.Position += move;
        Transform.LookAt(Transform.Position + velocity);
    }
}
