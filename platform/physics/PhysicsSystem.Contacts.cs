using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;

namespace Featherfall.Platform;

// contact and trigger reports: gathered while the world steps, delivered after it
public sealed partial class PhysicsSystem
{
    enum Report { ContactBegin, ContactEnd, TriggerBegin, TriggerEnd }

    readonly record struct Pending(PhysicsEntry A, PhysicsEntry B, Report Kind, Vector3 Point, Vector3 NormalTowardA);

    /// <summary>Touching body pairs: several shape pairs of two bodies make one contact.</summary>
    struct Touch { public int Count; }

    readonly Action<Arbiter> onBegin;
    readonly Action<Arbiter> onEnd;
    // room for a busy sky from the start: these only grow, and grew in play on the first crowded contacts
    const int ContactRoom = 256;
    readonly Dictionary<long, Touch> touching = new(ContactRoom);
    readonly List<Pending> reports = new(ContactRoom);
    readonly List<long> scratchKeys = new(ContactRoom);
    HashSet<long> triggersNow = new(ContactRoom);
    HashSet<long> triggersBefore = new(ContactRoom);
    readonly HashSet<long> ignored = new(4 * ContactRoom);

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsEntry a || arbiter.Body2.Tag is not PhysicsEntry b) return;
        ref var touch = ref CollectionsMarshal.GetValueRefOrAddDefault(touching, PairKey(a.Id, b.Id), out _);
        if (++touch.Count != 1) return;
        a.Touches++;
        b.Touches++;
        ref var contact = ref arbiter.Handle.Data.Contact0;
        Vector3 normal = -(Vector3)contact.Normal; // the world's normal points into body 2: turn it toward body 1
        Vector3 point = normal == Vector3.Zero
            ? ((Vector3)a.Rigid.Position + (Vector3)b.Rigid.Position) * 0.5f
            : (Vector3)arbiter.Body1.Position + (Vector3)contact.RelativePosition1;
        reports.Add(new Pending(a, b, Report.ContactBegin, point, normal));
    }

    void OnEndCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsEntry a || arbiter.Body2.Tag is not PhysicsEntry b) return;
        long key = PairKey(a.Id, b.Id);
        ref var touch = ref CollectionsMarshal.GetValueRefOrNullRef(touching, key);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref touch)) return;
        if (--touch.Count > 0) return;
        touching.Remove(key);
        a.Touches--;
        b.Touches--;
        reports.Add(new Pending(a, b, Report.ContactEnd, ((Vector3)a.Rigid.Position + (Vector3)b.Rigid.Position) * 0.5f, Vector3.Zero));
    }

    /// <summary>Called by the narrow phase for a trigger overlapping something.</summary>
    internal void TriggerTouch(PhysicsEntry a, PhysicsEntry b) => triggersNow.Add(PairKey(a.Id, b.Id));

    /// <summary>A body leaving the world ends its contacts and trigger overlaps (the world itself reports nothing then).</summary>
    void EndContactsOf(PhysicsEntry e)
    {
        scratchKeys.Clear();
        foreach (var key in touching.Keys) if (Involves(key, e.Id)) scratchKeys.Add(key);
        foreach (var key in scratchKeys)
        {
            touching.Remove(key);
            e.Touches--;
            if (OtherOf(key, e.Id) is { } other)
            {
                other.Touches--;
                reports.Add(new Pending(e, other, Report.ContactEnd, other.Object.Transform.Position, Vector3.Zero));
            }
        }
        scratchKeys.Clear();
        foreach (var key in triggersBefore) if (Involves(key, e.Id)) scratchKeys.Add(key);
        foreach (var key in scratchKeys)
        {
            triggersBefore.Remove(key);
            if (OtherOf(key, e.Id) is { } other) reports.Add(new Pending(e, other, Report.TriggerEnd, default, default));
        }
    }

    static bool Involves(long key, int id) => (int)(key >> 32) == id || (int)(uint)key == id;

    PhysicsEntry? OtherOf(long key, int id)
    {
        int a = (int)(key >> 32), b = (int)(uint)key;
        return byId.TryGetValue(a == id ? b : a, out var other) ? other : null;
    }

    /// <summary>After a step: overlaps new since the last step begin, missing ones end (unless both sides sleep, when the world does not look).</summary>
    void CompareTriggers()
    {
        // the overlaps were found in the world's own order, which differs from run to run: report them by pair
        scratchKeys.Clear();
        foreach (var key in triggersNow) if (!triggersBefore.Contains(key)) scratchKeys.Add(key);
        scratchKeys.Sort();
        foreach (var key in scratchKeys)
            if (Pair(key, out var a, out var b)) reports.Add(new Pending(a, b, Report.TriggerBegin, default, default));
        scratchKeys.Clear();
        foreach (var key in triggersBefore) if (!triggersNow.Contains(key)) scratchKeys.Add(key);
        scratchKeys.Sort();
        foreach (var key in scratchKeys)
        {
            if (!Pair(key, out var a, out var b)) continue;
            if (Asleep(a) && Asleep(b)) { triggersNow.Add(key); continue; }
            reports.Add(new Pending(a, b, Report.TriggerEnd, default, default));
        }
        (triggersBefore, triggersNow) = (triggersNow, triggersBefore);
        triggersNow.Clear();
    }

    /// <summary>Asleep in the world (a body kept outside it is never asleep: it is not looked at there at all).</summary>
    static bool Asleep(PhysicsEntry e) => !e.Outside && !e.Rigid.IsActive;

    bool Pair(long key, out PhysicsEntry a, out PhysicsEntry b)
    {
        bool found = byId.TryGetValue((int)(key >> 32), out a!);
        found &= byId.TryGetValue((int)(uint)key, out b!);
        return found;
    }

    /// <summary>Reports reach objects still in the scene and switched on (one whose body was just rebuilt included).</summary>
    static bool IsLive(PhysicsEntry e) => !e.Object.IsDestroyed && e.Object.ActiveInHierarchy;

    /// <summary>Delivers the gathered reports to every component of both objects.</summary>
    void Dispatch()
    {
        for (int i = 0; i < reports.Count; i++)
        {
            var r = reports[i];
            bool aLive = IsLive(r.A), bLive = IsLive(r.B);
            if (aLive) Deliver(r.A.Object, r.B.Object, r.Kind, r.Point, r.NormalTowardA);
            if (bLive) Deliver(r.B.Object, r.A.Object, r.Kind, r.Point, -r.NormalTowardA);
        }
        reports.Clear();
    }

    void Deliver(SceneObject to, SceneObject other, Report kind, Vector3 point, Vector3 normal)
    {
        var components = to.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (Engine.Options.Strict) Call(c, other, kind, point, normal);
            else
            {
                try { Call(c, other, kind, point, normal); }
                catch (Exception e) { Engine.ReportError(c, e); }
            }
        }
    }

    static void Call(Component c, SceneObject other, Report kind, Vector3 point, Vector3 normal)
    {
        switch (kind)
        {
            case Report.ContactBegin: c.OnContactBegin(new Contact(other, point, normal)); break;
            case Report.ContactEnd: c.OnContactEnd(new Contact(other, point, normal)); break;
            case Report.TriggerBegin: c.OnTriggerBegin(other); break;
            case Report.TriggerEnd: c.OnTriggerEnd(other); break;
        }
    }

    // ---- ignored pairs

    internal void IgnorePair(Collider a, Collider b, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        stillVersion++;
        long key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            if (!ignored.Add(key)) return;
            Link(a, b);
            Link(b, a);
        }
        else if (ignored.Remove(key))
        {
            Unlink(a, b);
            Unlink(b, a);
        }
    }

    /// <summary>Drops a collider's ignored pairs on both sides.</summary>
    internal void ForgetPairs(Collider c)
    {
        int link = c.FirstIgnored;
        c.FirstIgnored = -1;
        while (link >= 0)
        {
            var partner = links[link].Partner;
            ignored.Remove(PairKey(c.Id, partner.Id));
            Unlink(partner, c);
            link = Free(link);
        }
    }

    // Each collider's ignored partners are a chain of links in one pool shared by all colliders: a bird that meets
    // more birds takes links the birds gone before it gave back, instead of growing a list of its own.
    struct IgnoreLink
    {
        public Collider Partner;
        public int Next;
    }

    IgnoreLink[] links = new IgnoreLink[8 * ContactRoom];
    int usedLinks, freeLinks = -1;

    void Link(Collider c, Collider partner)
    {
        int link = freeLinks;
        if (link >= 0) freeLinks = links[link].Next;
        else
        {
            if (usedLinks == links.Length) Array.Resize(ref links, links.Length * 2);
            link = usedLinks++;
        }
        links[link] = new IgnoreLink { Partner = partner, Next = c.FirstIgnored };
        c.FirstIgnored = link;
    }

    void Unlink(Collider c, Collider partner)
    {
        for (int link = c.FirstIgnored, before = -1; link >= 0; before = link, link = links[link].Next)
        {
            if (links[link].Partner != partner) continue;
            int next = Free(link);
            if (before < 0) c.FirstIgnored = next;
            else links[before].Next = next;
            return;
        }
    }

    /// <summary>Gives a link back; returns the one that followed it.</summary>
    int Free(int link)
    {
        int next = links[link].Next;
        links[link] = new IgnoreLink { Next = freeLinks };
        freeLinks = link;
        return next;
    }

    internal bool IsIgnored(Collider a, Collider b) => ignored.Contains(PairKey(a.Id, b.Id));

    internal bool Ignores(ShapeInfo a, ShapeInfo b) => ignored.Count > 0 && ignored.Contains(PairKey(a.Collider.Id, b.Collider.Id));

    internal bool TryInfo(Jitter2.Collision.IDynamicTreeProxy proxy, out ShapeInfo info)
    {
        if (proxy is Jitter2.Collision.Shapes.RigidBodyShape s && shapes.TryGetValue(s, out info!)) return true;
        info = null!;
        return false;
    }
}
