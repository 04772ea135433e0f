using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Featherfall.Platform;

// room made ahead in the physics world's own pools and lists, so that play does not grow them
public sealed partial class PhysicsSystem
{
    // Jitter makes its lists empty and grows them in the step as contacts come and go: each of its 17 shards of
    // contacts is first filled (and so made) when a pair whose key falls in it first touches, which in a quiet
    // level is minutes into play. All of these only ever grow, so room made at the start is never made again; none
    // of them is walked in an order that depends on its size.
    const int ContactsPerShard = 128, PooledContacts = 512, ListRoom = 1024, PoolRoom = 4096;

    static readonly BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    static void MakeRoom(JWorld world)
    {
        // every shard of the contacts by pair of shapes
        if (Field(typeof(JWorld), "arbiters")?.GetValue(world) is { } arbiters
            && Field(arbiters.GetType(), "dictionaries")?.GetValue(arbiters) is Array shards)
            foreach (var shard in shards) EnsureCapacity(shard, ContactsPerShard);

        // spare contacts, and room in the pools that take back contacts and islands
        if (Field(typeof(JWorld), "arbiterPool")?.GetValue(world) is Stack<Arbiter> arbiterPool)
        {
            arbiterPool.EnsureCapacity(PoolRoom);
            for (int i = arbiterPool.Count; i < PooledContacts; i++) arbiterPool.Push(new Arbiter());
        }
        if (Field(typeof(JWorld), "islandPool")?.GetValue(world) is Stack<Island> islandPool) islandPool.EnsureCapacity(PoolRoom);

        // the step's working lists
        foreach (var name in new[]
                 {
                     "deferredArbiters", "brokenArbiters", "dispatchArbiters", "retiredArbiters", "inactivateIslands",
                     "handleToIsland", "islandRanges", "sortedContacts", "sortedSmallConstraints", "sortedConstraints",
                     // fast bodies swept for contacts ahead (ejected shells, falling birds)
                     "ccdBodies", "ccdBodySet", "ccdShapes", "ccdQueries", "ccdContacts", "ccdPairs",
                 })
            EnsureCapacity(Field(typeof(JWorld), name)?.GetValue(world), ListRoom);
        var tree = world.DynamicTree;
        // the tree's nodes given back as moving shapes are taken out and put in again
        foreach (var name in new[] { "movedProxies", "tempList", "freeNodes" })
            EnsureCapacity(Field(typeof(DynamicTree), name)?.GetValue(tree), ListRoom);

        // the island search's lists and the tree walk's stack, one set per thread (this one steps the world)
        var helper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (var (owner, name) in new[]
                 {
                     (helper, "leftSearchQueue"), (helper, "rightSearchQueue"), (helper, "visitedBodiesLeft"),
                     (helper, "visitedBodiesRight"), (typeof(DynamicTree), "_stack"),
                 })
        {
            if (owner?.GetField(name, BindingFlags.Static | BindingFlags.NonPublic) is not { } field) continue;
            var value = field.GetValue(null);
            if (value is null && field.FieldType.IsGenericType)
            {
                value = Activator.CreateInstance(field.FieldType);
                field.SetValue(null, value);
            }
            EnsureCapacity(value, ListRoom);
        }
    }

    static FieldInfo? Field(Type type, string name) => type.GetField(name, Own);

    // lists, stacks, queues, sets, maps and Jitter's own bags all have it
    static void EnsureCapacity(object? collection, int capacity) =>
        collection?.GetType().GetMethod("EnsureCapacity", Own, [typeof(int)])?.Invoke(collection, [capacity]);
}
