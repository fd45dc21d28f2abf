/*
 * Checks how the engine copies an object tree, whether from a loaded template, a template built in
 * code or a live object. References to things inside the copied tree must point into the copy,
 * references to things outside it must stay, and plain records must be duplicated. The later tests
 * cover the time at which hooks run: the whole copy exists before the first OnCreate, so a hook
 * may itself call Instantiate. OrderProbe and SpawnerProbe are the components whose hooks make
 * this visible.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Tests.Engine.Content;

namespace Orvex.Tests.Engine.Core;

public class InstantiateTests
{
    [Fact]
    public void LoadedTemplate_IsCopiedDeep_InternalReferencesRemapped_ExternalOnesKept()
    {
        using var t = new TestWorld(ContentLoaderTests.ROOT);
        SceneObject template = t.world.resources.LoadTemplateRoot("Prefabs/Court")!;
        SceneObject outside = t.world.CreateObject("outside");
        // Set in code on the shared template, so every copy made in the loop should carry its own
        // record with weight 4.
        template.GetComponent<ContentProbe>()!.single = new ProbeRecord { weight = 4 };

        // A class's first copies run its copier interpreted, the later ones compiled: both copy alike.
        for (int i = 0; i < Cloner.INTERPRETED_COPIES + 2; i++)
        {
            SceneObject copy = t.world.Instantiate(template, outside.transform);
            Assert.False(copy.isTemplate);
            Assert.Same(outside.transform, copy.transform.parent);

            ContentProbe root = copy.GetComponent<ContentProbe>()!;
            SceneObject home = copy.transform.Find("HomeHoop")!.sceneObject;
            SceneObject away = copy.transform.GetChild(1).sceneObject;
            ContentProbe homeProbe = home.GetComponent<ContentProbe>()!;
            ContentProbe homeNet = home.transform.Find("Net")!.GetComponent<ContentProbe>()!;

            // Internal references point into the copy, three levels deep and across siblings.
            Assert.Same(home, root.target);
            Assert.Same(away.GetComponent<ContentProbe>(), root.other);
            // A reference between siblings: the home hoop's probe points at the away hoop, which
            // the copier may not have reached yet when it fills this field.
            Assert.Same(away, homeProbe.target);
            Assert.Same(homeProbe, homeNet.other);
            Assert.Same(home, homeNet.target);
            Assert.Same(homeNet.sceneObject.transform, homeProbe.point);
            // External references are kept: templates and assets.
            Assert.Same(t.world.resources.LoadTemplateRoot("Prefabs/Hoop"), root.prefab);
            Assert.Same(t.world.resources.Load<EventSO>("Data/Channel"), homeProbe.channel);
            Assert.Same(template.GetComponent<ContentProbe>()!.prefab, root.prefab);

            // Records, lists, dictionaries and polymorphic plain objects are copied by value.
            ContentProbe src = template.transform.Find("HomeHoop")!.GetComponent<ContentProbe>()!;
            Assert.NotSame(src.records, homeProbe.records);
            Assert.NotSame(src.records[0], homeProbe.records[0]);
            Assert.Equal(src.records.Select(r => (r.weight, r.label)), homeProbe.records.Select(r => (r.weight, r.label)));
            Assert.NotSame(src.list[0], homeProbe.list[0]);
            Assert.NotSame(src.table, homeProbe.table);
            Assert.Equal(src.table, homeProbe.table);
            Assert.NotSame(src.shape, homeProbe.shape);
            Assert.Equal(2, Assert.IsType<ProbeCircle>(homeProbe.shape).radius);
            // The value sits in the private field marked Setting, so private content has to be
            // copied as well.
            Assert.Equal(9, homeProbe.hidden);
            // Changes the copy and then looks at the source: the template's weight stays 1, which
            // also leaves it intact for the next pass of the loop.
            homeProbe.records[0].weight = 100;
            Assert.Equal(1, src.records[0].weight);
            Assert.NotSame(template.GetComponent<ContentProbe>()!.single, root.single);
            Assert.Equal(4, root.single!.weight);

            // Flags and poses come along; the template itself stays out of the world.
            Assert.True(homeNet.enabled);
            // The two Nets differ on purpose: the away one has a disabled component, the home one
            // below is an inactive object. The two flags must be copied separately.
            Assert.False(away.transform.Find("Net")!.GetComponent<ContentProbe>()!.enabled);
            Assert.False(copy.transform.Find("HomeHoop/Net")!.sceneObject.activeSelf);
            Assert.Equal(new Vector3(0, 3, -10), home.transform.localPosition);
            Assert.DoesNotContain(template, t.world.rootObjects);
        }
    }

    [Fact]
    public void LiveObject_Copy_KeepsReferencesToObjectsOutsideIt_AndSharesWhatWasShared()
    {
        using var t = new TestWorld();
        SceneObject other = t.world.CreateObject("other");
        SceneObject original = t.world.CreateObject("original");
        SceneObject child = t.world.CreateObject("child", original.transform);
        var p = original.AddComponent<ContentProbe>();
        // One record is put in two fields. The copy needs one new record that both fields share,
        // not two equal ones.
        var shared = new ProbeRecord { weight = 1 };
        p.single = shared;
        p.sameAsSingle = shared;
        p.target = other;
        // The child belongs to the copied tree, so this reference must move to the copy's child,
        // while target above stays on the outside object.
        p.point = child.transform;
        p.runtimeOnly.Add("x");
        p.notContent = 5;

        // Passing a component copies the whole object it sits on and returns the matching
        // component of the copy.
        ContentProbe copy = t.world.Instantiate(p, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Same(other, copy.target);
        Assert.Same(copy.transform.GetChild(0), copy.point);
        Assert.NotSame(shared, copy.single);
        Assert.Same(copy.single, copy.sameAsSingle);
        Assert.Empty(copy.runtimeOnly);
        Assert.Equal(0, copy.notContent);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        Assert.Contains(copy.sceneObject, t.world.rootObjects);
    }

    [Fact]
    public void Instantiate_BuildsTheWholeCopyFirst_ThenRunsHooksDepthFirst()
    {
        using var t = new TestWorld();
        var template = new SceneObject("a");
        var b = new SceneObject("b");
        // The finished tree is a with children b and d, and c under b. Depth first therefore means
        // a, b, c, d, with d last although it is a direct child of the root.
        b.transform.SetParent(template.transform);
        var c = new SceneObject("c");
        c.transform.SetParent(b.transform);
        var d = new SceneObject("d");
        d.transform.SetParent(template.transform);
        foreach (SceneObject o in new[] { template, b, c, d })
        {
            o.AddComponent<OrderProbe>();
        }
        // A fresh list for this thread, so the log holds only what Instantiate causes.
        OrderProbe.log.Value = new List<string>();
        t.world.Instantiate(template);
        // Each create reports 4, the first one included; had hooks run while the tree was being
        // built, a would have counted fewer objects.
        Assert.Equal(new[] { "a.create(4)", "a.enable", "b.create(4)", "b.enable", "c.create(4)", "c.enable", "d.create(4)", "d.enable" }, OrderProbe.log.Value);
    }

    [Fact]
    public void ACopyMadeByAnotherCopysHook_IsWhole_AndRepeatedCopiesAllocateNoBookkeeping()
    {
        using var t = new TestWorld();
        var inner = new SceneObject("inner");
        new SceneObject("inner child").transform.SetParent(inner.transform);
        var outer = new SceneObject("outer");
        new SceneObject("outer child").transform.SetParent(outer.transform);
        // Creating the copy of outer copies inner from within OnCreate, so a second copy starts
        // before the first call to Instantiate has returned.
        outer.AddComponent<SpawnerProbe>().template = inner;

        SpawnerProbe copy = t.world.Instantiate(outer.GetComponent<SpawnerProbe>()!);
        Assert.Equal("outer child", copy.transform.GetChild(0).name);
        Assert.NotSame(inner, copy.spawned);
        Assert.Equal("inner child", copy.spawned!.transform.GetChild(0).name);
        Assert.False(copy.spawned.isTemplate);

        // The copier's map and pair list of one copy serve the next: a copy made again allocates only
        // its objects, less than one that builds its bookkeeping anew.
        for (int i = 0; i < 3; i++)
        {
            // Gets the first-copy costs out of the way, so that the next copy is measured with its
            // bookkeeping ready for reuse.
            t.world.Instantiate(inner);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.world.Instantiate(inner);
        long again = GC.GetAllocatedBytesForCurrentThread() - before;
        (_, Dictionary<object, object> kept) = Cloner.Clone(inner, t.world);
        before = GC.GetAllocatedBytesForCurrentThread();
        // The map from the Clone call before this one is still held in kept and not yet recycled,
        // so this call has to build a new one.
        Cloner.Clone(inner, t.world);
        long anew = GC.GetAllocatedBytesForCurrentThread() - before;
        Cloner.Recycle(kept);
        Assert.True(again < anew, $"a repeated copy allocated {again} B, one with a new map {anew} B");
    }

    /// <summary>Copies a template when it is created, as a spawner in content does.</summary>
    public sealed class SpawnerProbe : Component
    {
        public SceneObject? template;

        public SceneObject? spawned;

        protected internal override void OnCreate()
        {
            // The reference lies outside the copied tree and so still points at the template. A
            // live object in this field is not copied.
            if (template != null && template.isTemplate)
            {
                spawned = world.Instantiate(template);
            }
        }
    }

    /// <summary>Records its hooks, and how many objects its tree had when it was created.</summary>
    public sealed class OrderProbe : Component
    {
        /// <summary>
        /// One list per thread, so tests running side by side do not write into each other's log.
        /// </summary>
        public static readonly ThreadLocal<List<string>> log = new(() => new List<string>());

        protected internal override void OnCreate()
        {
            int n = 0;
            // Counts from the root and not from this object, so each probe reports the size of the
            // whole tree, itself included.
            Count(transform.root);
            log.Value!.Add($"{name}.create({n})");

            void Count(Transform x)
            {
                n++;
                foreach (Transform ch in x.children)
                {
                    Count(ch);
                }
            }
        }

        protected internal override void OnEnabled() => log.Value!.Add($"{name}.enable");
    }
}
