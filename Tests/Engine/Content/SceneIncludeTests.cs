/*
 * Loads scenes that take in objects from another file through an include. One test checks the
 * order of the roots and the references that cross between the files in both directions; the other
 * checks that a faulty include fails the load with the file and JSON path of the fault.
 */
using Orvex.Engine;

namespace Orvex.Tests.Engine.Content;

public class SceneIncludeTests
{
    [Fact]
    public void AnIncludedFragment_TakesItsPlaceInOrder_AndSharesIdsBothWays()
    {
        using var t = new TestWorld(ContentLoaderTests.ROOT);
        List<SceneObject> roots = t.world.resources.LoadScene(t.world, "Scenes/WithFragment");

        Assert.Equal(new[] { "First", "FromFragment", "Last" }, roots.Select(r => r.name));
        Assert.Same(roots[1], roots[0].GetComponent<ContentProbe>()!.target);
        ContentProbe fragment = roots[1].GetComponent<ContentProbe>()!;
        Assert.Same(roots[2], fragment.target);
        Assert.Same(roots[0].transform, fragment.point);
    }

    /// <summary>
    /// The file named is the one that holds the fault: the scene itself in the first case, the
    /// fragment in the second, where the path also counts from the fragment's own root.
    /// </summary>
    [Theory]
    [InlineData("Scenes/IncludesItself", "IncludesItself.json", "$.objects[1].include", "includes itself")]
    [InlineData("Scenes/BadFragment", "FragmentWithBadField.json", "$.objects[0].components[0].nosuch", "unknown field")]
    public void AFaultyInclude_FailsTheLoad_NamingTheFileAndPlace(string scene, string file, string path, string problem)
    {
        using var t = new TestWorld(ContentLoaderTests.ROOT);
        ContentException e = Assert.Throws<ContentException>(() => t.world.resources.LoadScene(t.world, scene));
        Assert.EndsWith(file, e.file);
        Assert.Equal(path, e.jsonPath);
        Assert.Contains(problem, e.Message);
    }
}
