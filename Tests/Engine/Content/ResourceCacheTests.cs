/*
 * Checks how the resource cache shares, finds and releases loaded content. What UnloadUnused did
 * is read from its returned count and from identity: loading a path again gives the same object if
 * it was kept and a new one if it was dropped. Keeper and SlotKeeper hold a material in
 * collections, dictionary keys and structs, so the release has to search all of these as well as
 * plain fields. The last tests cover LoadAll and parallel loads on a cache made without a world.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine.Content;

public class ResourceCacheTests
{
    public sealed class Holder : Component
    {
        public Material? material;
        public SceneObject? prefab;
    }

    [Fact]
    public void UnloadUnused_ReleasesOnlyWhatTheSceneCannotReach()
    {
        using var t = new TestWorld(ContentLoaderTests.ROOT);
        ResourceCache cache = t.world.resources;
        SceneObject hoop = cache.LoadTemplateRoot("Prefabs/Hoop")!;
        Material red = hoop.GetComponent<ContentProbe>()!.material!;
        EventSO channel = cache.Load<EventSO>("Data/Channel")!;
        // The result is not stored and no component points at it, so the release below may drop
        // it.
        cache.LoadTemplateRoot("Prefabs/Court");
        var holder = t.world.CreateObject("holder").AddComponent<Holder>();
        holder.prefab = hoop;

        cache.UnloadUnused(t.world);
        // The template is held, and through it its material and channel; the court is not.
        Assert.Same(hoop, cache.LoadTemplateRoot("Prefabs/Hoop"));
        Assert.Same(red, cache.Load<Material>("Data/Red"));
        Assert.Same(channel, cache.Load<EventSO>("Data/Channel"));
        int held = cache.loadedCount;
        // Hoop, Red and Channel; a Court that survived the release would make it four.
        Assert.Equal(3, held);

        holder.prefab = null;
        holder.material = red;
        // With the prefab reference gone and only the material held, the hoop and the channel it
        // led to are released, which makes 2.
        Assert.Equal(2, cache.UnloadUnused(t.world));
        Assert.Same(red, cache.Load<Material>("Data/Red"));
        Assert.NotSame(channel, cache.Load<EventSO>("Data/Channel"));
    }

    public struct Slot
    {
        public Vector3 at;
        public Material? material;
    }

    /// <summary>Holds a material in each way a component can, beside plain values and text a release must not box.</summary>
    public sealed class Keeper : Component
    {
        public List<Material> list = new();
        public Material?[] array = Array.Empty<Material>();
        public Dictionary<string, Material> byName = new();
        public Dictionary<Material, int> byKey = new();
        public HashSet<Material>? set;
        public Stack<Material> stack = new();
        public Queue<Material> queue = new();
        public List<Slot> slots = new();
        public Slot[] slotArray = Array.Empty<Slot>();
        public List<(Material? material, bool on, Color color)> tuples = new();
        public List<Vector3> points = Enumerable.Range(0, 64).Select(i => new Vector3(i)).ToList();
        public Keyframe[] keys = new Keyframe[16];
        public Color tint;
        public Dictionary<int, Vector3> byIndex = Enumerable.Range(0, 16).ToDictionary(i => i, i => new Vector3(i));
        public Dictionary<string, float> weights = new() { ["a"] = 1f, ["b"] = 2f };
    }

    /// <summary>A struct field that holds a reference, read in place.</summary>
    public sealed class SlotKeeper : Component
    {
        public Slot slot;
    }

    public static TheoryData<string> HoldingWays => new() { "list", "array", "dictionary value", "dictionary key", "set", "stack", "queue", "struct field", "list of structs", "array of structs", "list of tuples" };

    [Theory]
    [MemberData(nameof(HoldingWays))]
    public void UnloadUnused_KeepsWhatIsHeldInCollectionsAndStructs_AndReleasesItOnceLetGo(string way)
    {
        using var t = new TestWorld(ContentLoaderTests.ROOT);
        ResourceCache cache = t.world.resources;
        // This local variable does not count as a holder. Only what the world reaches does, which
        // is why the material can be released at the end while the variable still refers to it.
        Material red = cache.Load<Material>("Data/Red")!;
        var keeper = t.world.CreateObject("keeper").AddComponent<Keeper>();
        switch (way)
        {
            case "list": keeper.list.Add(red); break;
            // The null in front checks that an empty element neither breaks the search nor ends it
            // early.
            case "array": keeper.array = new Material?[] { null, red }; break;
            case "dictionary value": keeper.byName["red"] = red; break;
            case "dictionary key": keeper.byKey[red] = 1; break;
            case "set": keeper.set = new() { red }; break;
            case "stack": keeper.stack.Push(red); break;
            case "queue": keeper.queue.Enqueue(red); break;
            // slot is a field and not a property, so this writes into the component's own struct
            // and not into a copy of it.
            case "struct field": keeper.sceneObject.AddComponent<SlotKeeper>().slot.material = red; break;
            case "list of structs": keeper.slots.Add(new Slot { material = red }); break;
            case "array of structs": keeper.slotArray = new[] { new Slot(), new Slot { material = red } }; break;
            case "list of tuples": keeper.tuples.Add((red, true, Color.white)); break;
        }

        Assert.Equal(0, cache.UnloadUnused(t.world));
        Assert.Same(red, cache.Load<Material>("Data/Red"));

        t.world.Destroy(keeper.sceneObject);
        // Destroy takes effect at the end of a frame, so without this step the keeper would still
        // hold the material.
        t.Step();
        Assert.Equal(1, cache.UnloadUnused(t.world));
        Assert.NotSame(red, cache.Load<Material>("Data/Red"));
    }

    [Fact]
    public void UnloadUnused_AgainOnTheSameScene_AllocatesNothing()
    {
        using var t = new TestWorld(ContentLoaderTests.ROOT);
        ResourceCache cache = t.world.resources;
        Material red = cache.Load<Material>("Data/Red")!;
        SceneObject hoop = cache.LoadTemplateRoot("Prefabs/Hoop")!;
        // Twenty keepers hold the same material in nine ways, and each has a copy of the hoop
        // under it, so the search meets one asset many times over.
        for (int i = 0; i < 20; i++)
        {
            var keeper = t.world.CreateObject("keeper" + i).AddComponent<Keeper>();
            keeper.list.Add(red);
            keeper.array = new Material?[] { red };
            keeper.byName["red"] = red;
            keeper.byKey[red] = i;
            keeper.slots.Add(new Slot { at = new Vector3(i), material = red });
            keeper.set = new() { red };
            keeper.stack.Push(red);
            keeper.queue.Enqueue(red);
            keeper.sceneObject.AddComponent<SlotKeeper>().slot.material = red;
            t.world.Instantiate(hoop, keeper.transform);
        }
        cache.Load<Material>("Data/Red");
        Allocations.AssertNone(() => cache.UnloadUnused(t.world), what: "a release with nothing to release");
        // Being free of allocations is not enough: had the search missed the holders, the material
        // would be gone and this load would give a new one.
        Assert.Same(red, cache.Load<Material>("Data/Red"));
    }

    [Fact]
    public void LoadAll_FindsByTypeUnderAFolder_InPathOrder()
    {
        var cache = new ResourceCache(ContentLoaderTests.ROOT);
        Assert.Equal(new[] { "Court", "Hoop" }, cache.LoadAll<SceneObject>("Prefabs").Select(o => o.name));
        Assert.Equal(new[] { "Channel" }, cache.LoadAll<EventSO>("Data").Select(a => a.name));
        Assert.Equal(new[] { "Red" }, cache.LoadAll<Material>("Data").Select(a => a.name));
        // A folder name with nothing under it gives an empty result and no exception.
        Assert.Empty(cache.LoadAll<Material>("Nowhere"));
        // The path exists but holds an EventSO; asking for another type gives null and no failed
        // cast.
        Assert.Null(cache.Load<Material>("Data/Channel"));
    }

    [Fact]
    public void ConcurrentLoads_OfOneNestedTemplate_ShareOneInstance_AndAreNoCycle()
    {
        var cache = new ResourceCache(ContentLoaderTests.ROOT);
        var roots = new SceneObject?[8];
        // The eight loads may overlap. A load still in progress on another thread has to end in
        // the same instance, and must not be mistaken for a template that contains itself.
        Parallel.For(0, roots.Length, i => roots[i] = cache.LoadTemplateRoot("Prefabs/Court"));
        Assert.All(roots, r => Assert.Same(roots[0], r));
        Assert.NotNull(roots[0]);
    }
}
