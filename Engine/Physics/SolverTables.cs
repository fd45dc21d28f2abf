using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Orvex.Engine;

/// <summary>
/// Sizes the solver's own tables ahead, so that play does not grow them. Jitter2 2.13 keeps its contacts
/// (arbiters), islands, the lists its deterministic solve sorts each step and each rigid body's sets of
/// contacts, connections and constraints in collections that start small and double as a crowd first
/// gathers, and makes contact and island objects when its pools run dry: a fresh world allocated 4-65 KB in
/// its first matches' rounds that way. The world's tables are sized for the rigid bodies it holds (at
/// least <see cref="MIN_BODIES"/>; parked ones count, so a court's pooled characters and spare balls are
/// covered from its build), each new rigid body's sets when it is made, and the contact and island pools
/// are filled to match; per thread, the deep-overlap solver and the search lists are made once. None of
/// this reaches the results: the collections keep their order of insertion whatever their capacity, and
/// pooled objects are interchangeable. The tables are private members of the library, found by
/// reflection (the fields once per process, a world's tables when it is made); a member that is missing
/// (another version of the library) is left as it is, and <see cref="missing"/> names it.
/// </summary>
internal sealed class SolverTables
{
    /// <summary>Bodies the tables are sized for at first: more than a world has held (47 on a court, 86 in a game going from court to court).</summary>
    public const int MIN_BODIES = 128;

    /// <summary>Contacts (pairs of touching shapes) the contact tables hold room for, per body.</summary>
    public const int CONTACTS_PER_BODY = 3;

    /// <summary>
    /// Pairs the pair table is sized for, per rigid body that exists: a court's busiest moments have had up to
    /// about two and a half (Map3, ragdolls piled on the spikes). Counted on rigid bodies, not on body
    /// components: every slot of that table is walked in every step.
    /// </summary>
    public const int PAIRS_PER_BODY = 3;

    /// <summary>Constraints reserved per rigid body (a ragdoll bone holds two, a cone and a socket, to its parent).</summary>
    public const int CONSTRAINTS_PER_BODY = 4;

    // Each body's own sets: most a body has touched at once is five shapes, been connected to eleven
    // bodies (a ragdoll's hips), held eight constraints, and islands have joined up to eight bodies.
    private const int BODY_CONTACTS = 7;
    private const int BODY_CONNECTIONS = 16;
    private const int BODY_CONSTRAINTS = 8;
    private const int ISLAND_BODIES = 16;
    private const int BODY_SHAPES = 4;

    private const BindingFlags PRIVATE = BindingFlags.NonPublic | BindingFlags.Instance;

    private static readonly List<string> s_missing = [];
    private static readonly FieldInfo? s_bodyContacts = Field(typeof(RigidBody), "InternalContacts", typeof(HashSet<Arbiter>));
    private static readonly FieldInfo? s_bodyConnections = Field(typeof(RigidBody), "InternalConnections", typeof(List<RigidBody>));
    private static readonly FieldInfo? s_bodyConstraints = Field(typeof(RigidBody), "InternalConstraints", typeof(HashSet<Constraint>));
    private static readonly FieldInfo? s_bodyShapes = Field(typeof(RigidBody), "InternalShapes", typeof(List<RigidBodyShape>));
    private static readonly FieldInfo? s_islandBodies = Field(typeof(Island), "InternalBodies", typeof(HashSet<RigidBody>));
    private static readonly FieldInfo? s_arbiterPool = Field(typeof(JWorld), "arbiterPool", typeof(Stack<Arbiter>));
    private static readonly FieldInfo? s_islandPool = Field(typeof(JWorld), "islandPool", typeof(Stack<Island>));
    private static readonly FieldInfo? s_arbiters = Field(typeof(JWorld), "arbiters", null);

    /// <summary>(owner type, field, tables per reserved body): the collections sized with the world.</summary>
    private static readonly (Type owner, string name, int perBody)[] s_worldTables =
    [
        (typeof(JWorld), "sortedContacts", CONTACTS_PER_BODY),
        (typeof(JWorld), "sortedConstraints", CONSTRAINTS_PER_BODY),
        (typeof(JWorld), "sortedSmallConstraints", CONSTRAINTS_PER_BODY),
        (typeof(JWorld), "islandRanges", 1),
        (typeof(JWorld), "handleToIsland", 1),
        (typeof(JWorld), "dispatchArbiters", CONTACTS_PER_BODY),
        (typeof(JWorld), "retiredArbiters", CONTACTS_PER_BODY),
        (typeof(JWorld), "deferredArbiters", CONTACTS_PER_BODY),
        (typeof(JWorld), "brokenArbiters", CONTACTS_PER_BODY),
        (typeof(JWorld), "inactivateIslands", 1),
        (typeof(JWorld), "islandPool", 1),
        (typeof(JWorld), "arbiterPool", CONTACTS_PER_BODY),
        (typeof(DynamicTree), "movedProxies", CONTACTS_PER_BODY),
        (typeof(DynamicTree), "freeNodes", 4),
        // per thread: the step's contacts and constraints put off while a body is busy
        (typeof(JWorld), "deferredContacts", CONTACTS_PER_BODY),
        (typeof(JWorld), "deferredConstraints", CONSTRAINTS_PER_BODY),
        (typeof(JWorld), "deferredSmallConstraints", CONSTRAINTS_PER_BODY),
    ];

    /// <summary>The island search's work lists, one set per thread (made on a thread's first search).</summary>
    private static readonly FieldInfo?[] s_searchLists = SearchLists("leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight");

    [ThreadStatic]
    private static int t_searchReserved;

    /// <summary>The tree's work stack for queries and overlap scans, one per thread.</summary>
    private static readonly FieldInfo? s_treeStack = StaticField(typeof(DynamicTree), "_stack", typeof(Stack<int>));

    /// <summary>Entries of the tree's work stack: twice the depth of a tree of a million shapes.</summary>
    private const int TREE_STACK = 256;

    [ThreadStatic]
    private static bool t_warm;

    private readonly JWorld _world;
    private readonly List<(object table, MethodInfo ensure, int perBody)> _tables = [];
    private readonly Stack<Arbiter>? _arbiterPool;
    private readonly Stack<Island>? _islandPool;
    private readonly Array? _shards;
    private readonly MethodInfo? _shardEnsure;
    private readonly MethodInfo? _shardCount;
    private readonly object?[] _arg = new object?[1];
    private RigidBody? _sharedStatic;
    private int _reserved;

    private SolverTables(JWorld world)
    {
        _world = world;
        foreach ((Type owner, string name, int perBody) in s_worldTables)
        {
            object? target = owner == typeof(JWorld) ? world : world.DynamicTree;
            object? table = owner.GetField(name, PRIVATE)?.GetValue(target);
            if (table != null && table.GetType().IsGenericType && table.GetType().GetGenericTypeDefinition() == typeof(ThreadLocal<>))
            {
                // the solver steps on the thread that made the world
                table = table.GetType().GetProperty("Value")!.GetValue(table);
            }
            MethodInfo? ensure = table == null ? null : EnsureOf(table);
            if (ensure == null)
            {
                Missing(owner.Name + "." + name);
                continue;
            }
            _tables.Add((table!, ensure, perBody));
        }
        _arbiterPool = (Stack<Arbiter>?)s_arbiterPool?.GetValue(world);
        _islandPool = (Stack<Island>?)s_islandPool?.GetValue(world);
        object? sharded = s_arbiters?.GetValue(world);
        _shards = sharded?.GetType().GetField("dictionaries", PRIVATE)?.GetValue(sharded) as Array;
        Type? shard = _shards?.GetType().GetElementType();
        _shardEnsure = shard?.GetMethod("EnsureCapacity", [typeof(int)]);
        _shardCount = shard?.GetProperty("Count")?.GetMethod;
        if (_shardEnsure == null || _shardCount == null)
        {
            Missing("World.arbiters.dictionaries");
            _shards = null;
        }
    }

    /// <summary>Members of the library this class sizes that were not found (empty on the version it was written for).</summary>
    public static IReadOnlyList<string> missing
    {
        get
        {
            lock (s_missing)
            {
                return s_missing.ToArray();
            }
        }
    }

    /// <summary>The tables of a new world, sized for <see cref="MIN_BODIES"/> bodies.</summary>
    public static SolverTables Of(JWorld world)
    {
        WarmThread();
        var tables = new SolverTables(world);
        tables.Reserve(MIN_BODIES);
        return tables;
    }

    /// <summary>Contacts the world's tables and pools hold room for.</summary>
    public int reservedContacts => _reserved * CONTACTS_PER_BODY;

    /// <summary>Sizes a new rigid body's own sets (its island comes from the pool, sized already).</summary>
    public void PrepareBody(RigidBody rb)
    {
        (s_bodyContacts?.GetValue(rb) as HashSet<Arbiter>)?.EnsureCapacity(BODY_CONTACTS);
        (s_bodyConnections?.GetValue(rb) as List<RigidBody>)?.EnsureCapacity(BODY_CONNECTIONS);
        (s_bodyConstraints?.GetValue(rb) as HashSet<Constraint>)?.EnsureCapacity(BODY_CONSTRAINTS);
        (s_bodyShapes?.GetValue(rb) as List<RigidBodyShape>)?.EnsureCapacity(BODY_SHAPES);
    }

    /// <summary>The static body that holds the court's geometry: it touches every body on the ground, and holds a shape per static collider.</summary>
    public void PrepareSharedStatic(RigidBody rb, int shapes)
    {
        _sharedStatic = rb;
        (s_bodyContacts?.GetValue(rb) as HashSet<Arbiter>)?.EnsureCapacity(reservedContacts);
        (s_bodyShapes?.GetValue(rb) as List<RigidBodyShape>)?.EnsureCapacity(shapes);
    }

    /// <summary>Room for the shapes of the shared static body (the court's static colliders, as they are added).</summary>
    public void ReserveStaticShapes(int shapes)
    {
        if (_sharedStatic != null)
        {
            (s_bodyShapes?.GetValue(_sharedStatic) as List<RigidBodyShape>)?.EnsureCapacity(shapes);
        }
    }

    /// <summary>Sizes the world's tables and fills its pools for <paramref name="bodies"/> rigid bodies (in steps of doubling).</summary>
    public void Reserve(int bodies)
    {
        if (bodies <= _reserved)
        {
            return;
        }
        int n = Math.Max(_reserved, MIN_BODIES);
        while (n < bodies)
        {
            n *= 2;
        }
        _reserved = n;
        foreach ((object table, MethodInfo ensure, int perBody) in _tables)
        {
            _arg[0] = n * perBody;
            ensure.Invoke(table, _arg);
        }
        int contacts = reservedContacts;
        int active = 0;
        if (_shards != null)
        {
            // the contacts are spread over the shards by their key's hash: room for twice an even share
            int perShard = Math.Max(8, 2 * contacts / _shards.Length);
            foreach (object? shard in _shards)
            {
                _arg[0] = perShard;
                _shardEnsure!.Invoke(shard, _arg);
                active += (int)_shardCount!.Invoke(shard, null)!;
            }
        }
        if (_arbiterPool != null)
        {
            for (int i = active + _arbiterPool.Count; i < contacts; i++)
            {
                _arbiterPool.Push(new Arbiter());
            }
        }
        if (_islandPool != null)
        {
            for (int i = _world.Islands.Count + _islandPool.Count; i < n; i++)
            {
                var island = new Island();
                (s_islandBodies?.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(ISLAND_BODIES);
                _islandPool.Push(island);
            }
        }
        if (_sharedStatic != null)
        {
            (s_bodyContacts?.GetValue(_sharedStatic) as HashSet<Arbiter>)?.EnsureCapacity(contacts);
        }
        if (n > t_searchReserved)
        {
            t_searchReserved = n;
            foreach (FieldInfo? f in s_searchLists)
            {
                if (f == null)
                {
                    continue;
                }
                object? table = f.GetValue(null);
                if (table == null)
                {
                    table = Activator.CreateInstance(f.FieldType)!;
                    f.SetValue(null, table);
                }
                Ensure(table, n);
            }
        }
    }

    /// <summary>
    /// The narrow phase's solver for deep overlaps and the tree's work stack are made per thread on first use
    /// (about 37 KB, in whichever step first has two boxes or capsules deep in each other): made here
    /// instead, by one deep overlap test.
    /// </summary>
    private static void WarmThread()
    {
        if (t_warm)
        {
            return;
        }
        t_warm = true;
        // boxes: spheres take a shortcut that leaves the deep-overlap solver's polytope unmade
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        NarrowPhase.MprEpa(a, b, JQuaternion.Identity, new JVector(0.2f, 0.1f, 0.05f), out _, out _, out _, out _, 0f);
        if (s_treeStack != null)
        {
            var stack = (Stack<int>?)s_treeStack.GetValue(null);
            if (stack == null)
            {
                s_treeStack.SetValue(null, new Stack<int>(TREE_STACK));
            }
            else
            {
                stack.EnsureCapacity(TREE_STACK);
            }
        }
    }

    private static FieldInfo? StaticField(Type owner, string name, Type type)
    {
        FieldInfo? f = owner.GetField(name, BindingFlags.NonPublic | BindingFlags.Static);
        if (f == null || f.FieldType != type)
        {
            Missing(owner.Name + "." + name);
            return null;
        }
        return f;
    }

    private static FieldInfo?[] SearchLists(params string[] names)
    {
        Type? helper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");
        var fields = new FieldInfo?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            FieldInfo? f = helper?.GetField(names[i], BindingFlags.NonPublic | BindingFlags.Static);
            if (f == null || f.FieldType.GetMethod("EnsureCapacity", [typeof(int)]) == null)
            {
                Missing("IslandHelper." + names[i]);
                continue;
            }
            fields[i] = f;
        }
        return fields;
    }

    private void Ensure(object? table, int capacity)
    {
        if (table == null)
        {
            return;
        }
        MethodInfo? ensure = EnsureOf(table);
        if (ensure != null)
        {
            _arg[0] = capacity;
            ensure.Invoke(table, _arg);
        }
    }

    private static MethodInfo? EnsureOf(object table) =>
        table.GetType().GetMethod("EnsureCapacity", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);

    private static FieldInfo? Field(Type owner, string name, Type? type)
    {
        FieldInfo? f = owner.GetField(name, PRIVATE) ?? owner.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (f == null || (type != null && f.FieldType != type))
        {
            Missing(owner.Name + "." + name);
            return null;
        }
        return f;
    }

    private static void Missing(string what)
    {
        lock (s_missing)
        {
            if (!s_missing.Contains(what))
            {
                s_missing.Add(what);
            }
        }
    }
}
