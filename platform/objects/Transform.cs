using System.Numerics;

namespace Featherfall.Platform;

/// <summary>Where an object is: local position, rotation and scale under its parent, and its ordered children.</summary>
/// <remarks>Left-handed: +X right, +Y up, +Z forward. World values are derived from the parent chain on read.</remarks>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        Owner = owner;
        engine = owner.Engine;
    }

    // the owner's engine, which never changes: a move tells it without a trip to the owner
    readonly Engine? engine;

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>Bumped whenever this transform's local values change; physics reads it to follow teleports.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Moved(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Moved(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Moved(); } }

    void Moved()
    {
        Version++;
        if (engine is not null)
        {
            engine.TransformMoves++;
            movedAt = ++engine.MoveClock;
        }
        // the physics body of a top-level object hears of its own moves (those under a parent are looked at)
        Physics?.Moved(this);
    }

    /// <summary>This object's physics body while it has one and the object has no parent.</summary>
    internal PhysicsEntry? Physics;

    public Vector3 LocalEulerAngles { get => Motion.ToEuler(localRotation); set => LocalRotation = Motion.Euler(value); }
    public Vector3 EulerAngles { get => Motion.ToEuler(Rotation); set => Rotation = Motion.Euler(value); }

    public Vector3 Position
    {
        get
        {
            if (Parent is null) return localPosition;
            // a deep object read many times a frame (the camera, by every bird's voice) is worked out again only
            // after it or an object above it has moved
            if (engine is not null && positionAt >= 0 && UnmovedSince(positionAt, engine)) return position;
            var p = Parent.TransformPoint(localPosition);
            if (engine is not null)
            {
                position = p;
                positionAt = engine.MoveClock;
            }
            return p;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    // the engine's move clock when this transform last changed (or was given a parent), and the world position
    // kept from the last read with the clock then
    long movedAt;
    Vector3 position;
    long positionAt = -1;

    bool UnmovedSince(long at, Engine engine)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t.movedAt > at || t.engine != engine) return false;
        return true;
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Scale in the world, ignoring shear.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Transform Root => Parent is null ? this : Parent.Root;

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = localPosition + Vector3.Transform(local * localScale, localRotation);
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        var unrotated = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return SafeDivide(unrotated, localScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Local-to-world matrix in System.Numerics row-vector form.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return Parent is null ? m : m * Parent.WorldMatrix;
        }
    }

    /// <summary>Sets both as <see cref="Position"/> then <see cref="Rotation"/> would, told as one move.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
            Moved();
            return;
        }
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = Motion.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Turns about an axis by degrees, in this transform's own axes or in the world's.</summary>
    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var turn = Motion.AngleAxis(degrees, axis);
        if (worldSpace) Rotation = turn * Rotation;
        else LocalRotation = localRotation * turn;
    }

    /// <summary>Turns by Euler angles (Z, X, Y order) in this transform's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Motion.Euler(eulerDegrees);

    public void Translate(Vector3 offset, bool worldSpace = false) =>
        Position += worldSpace ? offset : TransformDirection(offset);

    /// <summary>Re-parents, keeping the world pose unless asked not to.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Path}' cannot be parented under its own descendant '{parent!.Owner.Path}'.");
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = Owner.ActiveInHierarchy;
        Owner.DetachFromParentList();
        Parent?.children.Remove(this);
        var from = Parent;
        Parent = parent;
        if (parent is not null) parent.children.Add(this);
        Owner.AttachToParentList();
        Engine.BranchMoved(Owner, from, parent);
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            LocalScale = parent is null ? worldScale : SafeDivide(worldScale, parent.LossyScale);
        }
        Moved();
        Owner.OnHierarchyActiveChanged(wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
        Engine.BranchMoved(Owner);
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? -1;

    /// <summary>Finds a descendant by a slash-separated path of names, such as "Gun/Muzzle".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        // walked over the path's characters: a clip that binds its tracks to a new copy splits no strings
        var rest = path.AsSpan();
        while (!rest.IsEmpty)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.IsEmpty) continue;
            Transform? next = null;
            foreach (var c in current.children)
                if (part.SequenceEqual(c.Owner.Name) && !c.Owner.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent) if (t == other) return true;
        return false;
    }

    internal void RemoveChildInternal(Transform child)
    {
        if (children.Remove(child)) Engine.BranchMoved(child.Owner, this);
    }

    static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);
}
