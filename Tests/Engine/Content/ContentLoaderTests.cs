/*
 * Loads JSON templates and assets from a fixture folder through a ResourceCache and checks the
 * object trees that come out. The successful cases cover value conversion, references between
 * objects in a file, and templates nested in other templates with overrides and additions. The
 * failing cases expect a ContentException that names the file, the JSON path and the problem.
 * Expected values mirror the fixture files, so a change to a fixture needs a matching change here.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine.Content;

public class ContentLoaderTests
{
    /// <summary>
    /// Built from the folder of the test binaries, so the fixtures must be copied to the output,
    /// and the working directory does not matter.
    /// </summary>
    public static readonly string ROOT = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Content");

    [Fact]
    public void Template_LoadsEveryValueKind_AndReferencesInsideTheFile()
    {
        var cache = new ResourceCache(ROOT);
        SceneObject hoop = cache.LoadTemplateRoot("Prefabs/Hoop")!;
        Assert.True(hoop.isTemplate);
        Assert.Equal(("Hoop", "Hoop", Layers.NameToLayer("Trigger")), (hoop.name, hoop.tag, hoop.layer));
        Assert.Equal(new Vector3(0, 3, 10), hoop.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), hoop.transform.localScale);
        // Checks the loaded rotation by its effect: forward, normally +z, now points along +x.
        Assert.True(Vector3.Distance(Vector3.UnitX, hoop.transform.forward) < 1e-5f);

        ContentProbe p = hoop.GetComponent<ContentProbe>()!;
        SceneObject net = hoop.transform.Find("Net")!.sceneObject;
        Assert.Equal((3, 1.5f, "rim", true), (p.number, p.speed, p.label, p.flag));
        Assert.Equal(new Vector3(1, 2, 3), p.offset);
        Assert.Equal(Quaternion.Identity, p.turn);
        Assert.Equal(new Color(0, 1, 0, 1), p.tint);
        // A mask holds one bit per layer, at the layer's index, so two named layers combine with a
        // bitwise or.
        Assert.Equal((1 << Layers.NameToLayer("Ground")) | (1 << Layers.NameToLayer("Player")), p.mask.value);
        Assert.Equal((ProbeKind.Beta, ProbeFlags.A | ProbeFlags.C), (p.kind, p.flags));
        Assert.Same(net, p.target);
        Assert.Same(net.transform, p.point);
        Assert.Same(net.GetComponent<ContentProbe>(), p.other);
        // The two probes refer to each other, so neither reference can be resolved before both
        // components exist.
        Assert.Same(p, p.other!.other);
        // Inactive objects and disabled components are still found and still take part in
        // references.
        Assert.False(net.activeSelf);
        Assert.False(p.other.enabled);
        Assert.Equal(2, Assert.IsType<ProbeCircle>(p.shape).radius);
        // The second record has an empty label, not null.
        Assert.Equal(new[] { (1, "one"), (2, "") }, p.records.Select(r => (r.weight, r.label)));
        Assert.Equal(5, Assert.Single(p.list).weight);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, p.table);
        Assert.Equal(9, p.hidden);
        Assert.Equal((ProbeKind.Beta, 4), (p.typed!.type, p.typed.weight));

        // Assets are shared: one instance per path.
        Assert.Same(cache.Load<EventSO>("Data/Channel"), p.channel);
        Assert.Equal(("Red", RenderMode.Transparent), (p.material!.name, p.material.renderMode));
        Assert.Equal(0.5f, p.material.color.a, 2);
    }

    [Fact]
    public void NestedTemplates_TakeTheNodesEntries_OverridesAndAdditions()
    {
        var cache = new ResourceCache(ROOT);
        SceneObject court = cache.LoadTemplateRoot("Prefabs/Court")!;
        SceneObject home = court.transform.Find("HomeHoop")!.sceneObject;
        SceneObject away = court.transform.GetChild(1).sceneObject;
        ContentProbe courtProbe = court.GetComponent<ContentProbe>()!;
        Assert.Same(home, courtProbe.target);
        // The two nested hoops are separate copies, and references in the outer file must reach
        // the copies and not the cached template.
        Assert.Same(away.GetComponent<ContentProbe>(), courtProbe.other);
        // A field that refers to a template, unlike a nested node, gets the shared cached root
        // itself.
        Assert.Same(cache.LoadTemplateRoot("Prefabs/Hoop"), courtProbe.prefab);

        Assert.Equal(new Vector3(0, 3, -10), home.transform.localPosition);
        ContentProbe homeProbe = home.GetComponent<ContentProbe>()!;
        // Number is overridden from 3 to 7, while the label keeps the template's value: an
        // override replaces only the fields it names.
        Assert.Equal((7, "rim"), (homeProbe.number, homeProbe.label));
        Assert.Same(away, homeProbe.target);
        ContentProbe homeNet = home.transform.Find("Net")!.GetComponent<ContentProbe>()!;
        Assert.True(homeNet.enabled);
        Assert.Equal(8, homeNet.number);
        // This link is internal to the template, so in a copy it must lead to the copy's own root
        // probe.
        Assert.Same(homeProbe, homeNet.other);
        Transform renamed = home.transform.Find("Net/Renamed")!;
        Assert.Equal(Vector3.One, renamed.localPosition);

        // The copies are independent of the template and of each other.
        ContentProbe template = cache.LoadTemplateRoot("Prefabs/Hoop")!.GetComponent<ContentProbe>()!;
        Assert.Equal(3, template.number);
        Assert.NotNull(cache.LoadTemplateRoot("Prefabs/Hoop")!.transform.Find("Net/Inner"));
        Assert.Equal("Hoop", away.name);
        Assert.Equal(3, away.GetComponent<ContentProbe>()!.number);
        // An added component goes after those from the template, so GetComponent on the line above
        // still returns the template's probe with number 3.
        Assert.Equal("added", away.components.OfType<ContentProbe>().Last().label);
        Assert.Equal("Extra", away.transform.children[^1].name);

        // A copy made in play carries no content ids: only loading reads them.
        using var t = new TestWorld(ROOT);
        Assert.NotNull(court.contentIds);
        Assert.Null(t.world.Instantiate(court).contentIds);
    }

    /// <summary>
    /// Each row holds a content path, the exact JSON path to report and a fragment of the problem
    /// text. When a nested template is broken, the path points at the template entry of the outer
    /// file, and the inner file's own name and path appear in the problem text.
    /// </summary>
    public static TheoryData<string, string, string> Errors => new()
    {
        { "Bad/Syntax", "$.children[1].position[1]", "invalid JSON at line 5" },
        { "Bad/UnknownType", "$.children[0].components[0].type", "unknown type \"NoSuchComponent\"" },
        { "Bad/UnknownField", "$.components[0].numbr", "unknown field \"numbr\" on ContentProbe" },
        { "Bad/Dangling", "$.children[1].components[0].target", "dangling reference: no object with id \"burst\" in this file" },
        { "Bad/WrongKind", "$.components[0].number", "expected a whole number" },
        { "Bad/AbstractPlain", "$.components[0].shape", "ProbeShape is abstract" },
        { "Bad/DanglingAsset", "$.components[0].channel", "dangling reference: no EventSO at \"res:Data/Nope\"" },
        { "Bad/BadOverride", "$.children[0].overrides.#nothere/ContentProbe", "the template has no object with id \"nothere\"" },
        { "Bad/NestedBroken", "$.children[0].template", "UnknownField.json: $.components[0].numbr: unknown field" },
        { "Bad/BadEnum", "$.layer", "unknown layer \"Nowhere\"" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void BrokenContent_FailsWithFileJsonPathAndProblem(string path, string jsonPath, string problem)
    {
        var cache = new ResourceCache(ROOT);
        ContentException e = Assert.Throws<ContentException>(() => cache.LoadTemplateRoot(path));
        // Only the end of the file name is compared, since the folder before it depends on where
        // the tests run; the message must then join file, JSON path and problem in that order.
        Assert.EndsWith(path + ".json", e.file);
        Assert.Equal(jsonPath, e.jsonPath);
        Assert.Contains(problem, e.problem, StringComparison.Ordinal);
        Assert.StartsWith($"{e.file}: {jsonPath}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ResourcePaths_NeverLeaveTheResourceFolder()
    {
        // The root is narrowed to a subfolder, so that a path climbing out of it can be tried.
        // Such a path, an absolute path and a missing file all give null and not an exception,
        // unlike a file that exists but is broken.
        var cache = new ResourceCache(Path.Combine(ROOT, "Prefabs"));
        Assert.Null(cache.LoadTemplateRoot("../Data/Red"));
        Assert.Null(cache.Load<Material>("/etc/passwd"));
        Assert.Null(cache.LoadTemplateRoot("Missing"));
    }
}
