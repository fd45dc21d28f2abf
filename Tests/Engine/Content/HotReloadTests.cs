/*
 * Checks that a content reload swaps changed templates and assets into a running world, and that a
 * failed reload leaves that world as it was. The constructor makes a temporary content folder with
 * one prefab and one material, and Write replaces both files before each reload. A component on a
 * Spawner object holds several kinds of reference to the loaded content, so the test can see that
 * the reload redirects them in place. Dispose deletes the folder.
 */
using Orvex.Engine;
using Color = Orvex.Engine.Color;

namespace Orvex.Tests.Engine.Content;

public sealed class HotReloadTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orvex-reload-" + Guid.NewGuid().ToString("N"));

    public HotReloadTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Prefabs"));
        Directory.CreateDirectory(Path.Combine(_root, "Data"));
        Write(1, "#FF0000");
    }

    /// <summary>
    /// Rewrites both files with values that tell the versions apart: the root probe gets number and
    /// its Lid child ten times that, so Write(2, ...) gives 2 and 20. A different colorField puts
    /// the colour under a key that the material loader rejects.
    /// </summary>
    private void Write(int number, string color, string colorField = "color")
    {
        File.WriteAllText(Path.Combine(_root, "Prefabs", "Crate.json"), $$"""
            { "name": "Crate", "components": [ { "type": "ContentProbe", "number": {{number}}, "material": "res:Data/Paint" } ],
              "children": [ { "name": "Lid", "components": [ { "type": "ContentProbe", "number": {{number * 10}} } ] } ] }
            """);
        File.WriteAllText(Path.Combine(_root, "Data", "Paint.json"), $$"""{ "type": "Material", "{{colorField}}": "{{color}}" }""");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void ChangedTemplateAndAsset_ReachEveryHolder_InPlace_AndABrokenEditChangesNothing()
    {
        using var t = new TestWorld(_root);
        World w = t.world;
        SceneObject template = w.resources.LoadTemplateRoot("Prefabs/Crate")!;
        ContentProbe holder = w.CreateObject("Spawner").AddComponent<ContentProbe>();
        holder.prefab = template;
        holder.other = template.transform.GetChild(0).sceneObject.GetComponent<ContentProbe>();
        holder.material = w.resources.Load<Material>("Data/Paint");
        holder.records = new[] { new ProbeRecord() };
        SceneObject live = w.Instantiate(template);
        t.Step();

        Write(2, "#00FF00");
        Assert.True(w.resources.ReloadContent(w) >= 4);
        // The holder's template, the component inside it and the asset are the new ones, read from disk.
        Assert.NotSame(template, holder.prefab);
        Assert.Same(w.resources.LoadTemplateRoot("Prefabs/Crate"), holder.prefab);
        Assert.Equal(2, holder.prefab!.GetComponent<ContentProbe>()!.number);
        Assert.Equal(20, holder.other!.number);
        // The holder pointed at a component inside the old template, so the reload has to find its
        // counterpart in the new tree and not just swap roots.
        Assert.Same(holder.prefab.transform.GetChild(0).sceneObject, holder.other.sceneObject);
        Assert.Equal(new Color(0, 1, 0, 1), holder.material!.color);
        // A live copy keeps its own values but now points at the new asset; new copies come from the new template.
        Assert.Equal(1, live.GetComponent<ContentProbe>()!.number);
        Assert.Same(holder.material, live.GetComponent<ContentProbe>()!.material);
        Assert.Equal(2, w.Instantiate(holder.prefab).GetComponent<ContentProbe>()!.number);

        SceneObject good = holder.prefab;
        // Crate.json is valid here and only Paint.json is bad, so number staying 2 below shows
        // that the good half of the edit is not applied either.
        Write(3, "#0000FF", colorField: "colour");
        ContentException e = Assert.Throws<ContentException>(() => w.resources.ReloadContent(w));
        Assert.EndsWith(Path.Combine("Data", "Paint.json"), e.file, StringComparison.Ordinal);
        Assert.Equal("$.colour", e.jsonPath);
        Assert.Same(good, holder.prefab);
        Assert.Same(good, w.resources.LoadTemplateRoot("Prefabs/Crate"));
        Assert.Equal(2, holder.prefab.GetComponent<ContentProbe>()!.number);
    }
}
