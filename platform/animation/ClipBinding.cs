using System.Numerics;

namespace Featherfall.Platform;

/// <summary>A clip fastened to one animated object: each track resolved to the transform or component field it writes.</summary>
sealed class ClipBinding
{
    struct Target
    {
        public AnimTrack Track;
        public Transform? Transform;
        public Component? Component;
    }

    readonly Target[] targets;

    public ClipBinding(AnimClip clip, SceneObject root)
    {
        Clip = clip;
        var list = new List<Target>(clip.Tracks.Count);
        // by index: the tracks seen through their interface would box an enumerator for every bound copy
        for (int i = 0; i < clip.Tracks.Count; i++)
        {
            var track = clip.Tracks[i];
            var obj = track.Path.Length == 0 ? root : root.Find(track.Path);
            if (obj is null)
            {
                Warn(root, $"clip '{clip.Name}': no object '{track.Path}' under {root.Path}; its track is skipped");
                continue;
            }
            Component? component = null;
            if (track.Target == TrackTarget.Field)
            {
                foreach (var c in obj.Components)
                    if (track.ComponentType!.IsInstanceOfType(c) && !c.IsDestroyed) { component = c; break; }
                if (component is null)
                {
                    Warn(root, $"clip '{clip.Name}': {obj.Path} has no {track.ComponentType!.Name} for '{track.Property}'; its track is skipped");
                    continue;
                }
            }
            list.Add(new Target { Track = track, Transform = obj.Transform, Component = component });
        }
        targets = list.ToArray();
    }

    public AnimClip Clip { get; }
    public int Count => targets.Length;

    static void Warn(SceneObject root, string line) => root.Engine?.Log.Warn(line);

    /// <summary>Hints at this binding's memory in stages: itself, its list of targets, then the targets' transforms.</summary>
    public void Prefetch(int stage)
    {
        if (stage == 0) { Platform.Prefetch.Object(this); return; }
        var all = targets;
        if (stage == 1) { Platform.Prefetch.Object(all); return; }
        for (int i = 0; i < all.Length; i++) Platform.Prefetch.Object(all[i].Transform);
    }

    /// <summary>Writes every track's value at a time inside the clip.</summary>
    public void Apply(float clipTime)
    {
        for (int i = 0; i < targets.Length; i++) Write(ref targets[i], targets[i].Track.Evaluate(clipTime));
    }

    /// <summary>Reads the values the tracks' targets hold now (the pose a blend starts from).</summary>
    public void Capture(Vector4[] into)
    {
        for (int i = 0; i < targets.Length; i++) into[i] = Read(ref targets[i]);
    }

    /// <summary>Writes values eased from a captured pose toward the clip's values by weight (0 = captured, 1 = clip).</summary>
    public void ApplyBlend(float clipTime, Vector4[] from, float weight)
    {
        for (int i = 0; i < targets.Length; i++)
        {
            ref var t = ref targets[i];
            Write(ref t, t.Track.Blend(from[i], t.Track.Evaluate(clipTime), weight));
        }
    }

    static Vector4 Read(ref Target t)
    {
        var tr = t.Transform!;
        switch (t.Track.Target)
        {
            case TrackTarget.Position: return new Vector4(tr.LocalPosition, 0f);
            case TrackTarget.Scale: return new Vector4(tr.LocalScale, 0f);
            case TrackTarget.Rotation: { var q = tr.LocalRotation; return new Vector4(q.X, q.Y, q.Z, q.W); }
        }
        return t.Track.ReadField!(t.Component!);
    }

    static void Write(ref Target t, Vector4 v)
    {
        var tr = t.Transform!;
        switch (t.Track.Target)
        {
            case TrackTarget.Position: tr.LocalPosition = new Vector3(v.X, v.Y, v.Z); return;
            case TrackTarget.Scale: tr.LocalScale = new Vector3(v.X, v.Y, v.Z); return;
            case TrackTarget.Rotation: tr.LocalRotation = Quaternion.Normalize(AnimTrack.ToQuaternion(v)); return;
        }
        t.Track.WriteField!(t.Component!, v);
    }
}
