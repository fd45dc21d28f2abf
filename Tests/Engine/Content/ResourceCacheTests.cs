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
        cache.LoadTemplateRoot("Prefabs/Court");
        var holder = t.world.CreateObject("holder").AddComponent<Holder>();
        holder.prefab = hoop;

        cache.UnloadUnused(t.world);
        // The template is held, and through it its material and channel; the court is not.
        Assert.Same(hoop, cache.LoadTemplateRoot("Prefabs/Hoop"));
        Assert.Same(red, cache.Load<Material>("Data/Red"));
        Assert.Same(channel, cache.Load<EventSO>("Data/Channel"));
        int held = cache.loadedCount;
        Assert.Equal(3, held);

        holder.prefab = null;
        holder.material = red;
        Assert.Equal(2, cache.UnloadUnused(t.world));
        Assert.Same(red, cache.Load<Material>("Data/Red"));
        Assert.NotSame(channel, cache.Load<EventSO>("Data/Channel"));
    }

    [Fact]
    public void LoadAll_FindsByTypeUnderAFolder_InPathOrder()
    {
        var cache = new ResourceCache(ContentLoaderTests.ROOT);
        Assert.Equal(new[] { "Court", "Hoop" }, cache.LoadAll<SceneObject>("Prefabs").Select(o => o.name));
        Assert.Equal(new[] { "Channel" }, cache.LoadAll<EventSO>("Data").Select(a => a.name));
        Assert.Equal(new[] { "Red" }, cache.LoadAll<Material>("Data").Select(a => a.name));
        Assert.Empty(cache.LoadAll<Material>("Nowhere"));
        Assert.Null(cache.Load<Material>("Data/Channel"));
    }

    [Fact]
    public void ConcurrentLoads_OfOneNestedTemplate_ShareOneInstance_AndAreNoCycle()
    {
        var cache = new ResourceCache(ContentLoaderTests.ROOT);
        var roots = new SceneObject?[8];
        Parallel.For(0, roots.Length, i => roots[i] = cache.LoadTemplateRoot("Prefabs/Court"));
        Assert.All(roots, r => Assert.Same(roots[0], r));
        Assert.NotNull(roots[0]);
    }
}
