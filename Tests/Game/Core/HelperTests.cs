/*
 * Checks the small extension and utility methods for vectors, time text, ballistic launches, rect
 * edges, scene objects and arrays. Pure helpers are called directly with numbers that can be
 * worked out by hand. Helpers that need scene objects or the default gravity first create a
 * TestWorld, which is disposed when the test ends.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Game.Core;

public class HelperTests
{
    [Fact]
    public void VectorHelpers_DropAndKeepComponents()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 0, 3), v.NoY());
        Assert.Equal(new Vector3(0, 2, 3), v.NoX());
        Assert.Equal(new Vector3(1, 2, 0), v.NoZ());
        Assert.Equal(new Vector3(0, 2, 0), v.Up());
        Assert.Equal(new Vector3(1, 0, 0), v.Right());
        Assert.Equal(new Vector3(0, 0, 3), v.Forward());
    }

    /// <summary>
    /// The vectors have length 5, and the sign tells how m compares with it: 4 is shorter and gives
    /// -1, 6 is longer and gives 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 0)]
    [InlineData(4f, -1)]
    [InlineData(6f, 1)]
    public void CompareMagnitude_OfThreeFour(float m, int expected)
    {
        Assert.Equal(expected, new Vector2(3, 4).CompareMagnitude(m));
        Assert.Equal(expected, new Vector3(3, 4, 0).CompareMagnitude(m));
        // The two points differ by (3, 4, 0), so their distance is 5 as well.
        Assert.Equal(expected, new Vector3(1, 1, 1).CompareDistance(new Vector3(4, 5, 1), m));
    }

    /// <summary>
    /// Minutes don't roll over into hours: 3600 seconds read 60:00.
    /// </summary>
    [Theory]
    [InlineData(75.9f, "01:15")]
    [InlineData(59.99f, "00:59")]
    [InlineData(3600f, "60:00")]
    [InlineData(0f, "00:00")]
    public void ToStringTime_TruncatesToWholeSeconds(float seconds, string expected) => Assert.Equal(expected, seconds.ToStringTime());

    [Fact]
    public void CalculateForce_AtFortyFiveDegrees_GivesEqualForwardAndUpwardSpeeds()
    {
        // At 45 degrees on level ground the range is v²/g, so 10 units need a speed of √98.1 ≈
        // 9.9, or about 7.0 on each axis.
        Vector3 v = UtilsForce.CalculateForce(Vector3.Zero, new Vector3(0, 0, 10), 45f, new Vector3(0, -9.81f, 0));
        Assert.Equal(v.Z, v.Y, 3);
        Assert.InRange(v.Z, 6.9f, 7.1f);
        Assert.Equal(0f, v.X, 4);
        // The launch is turned towards a target off to the side; the world's gravity is the default.
        using var t = new TestWorld();
        Vector3 side = UtilsForce.CalculateForce(Vector3.Zero, new Vector3(10, 0, 0), 45f);
        Assert.InRange(side.X, 6.9f, 7.1f);
        Assert.Equal(0f, side.Z, 3);
        Vector3 otherSide = UtilsForce.CalculateForce(Vector3.Zero, new Vector3(-10, 0, 0), 45f);
        Assert.InRange(otherSide.X, -7.1f, -6.9f);
    }

    [Fact]
    public void RectEdges_AreOffsetsFromTheAnchors()
    {
        using var t = new TestWorld();
        var rt = t.world.CreateObject("r").AddComponent<RectTransform>();
        rt.SetLeft(10);
        rt.SetRight(20);
        rt.SetTop(30);
        rt.SetBottom(40);
        Assert.Equal(new Vector2(10, 40), rt.offsetMin);
        // Right and top insets are stored negated, since offsetMax is measured from the upper
        // right anchor.
        Assert.Equal(new Vector2(-20, -30), rt.offsetMax);
    }

    [Fact]
    public void AddSceneObject_NamesAfterTheType_AndKeepsWorldPlacement()
    {
        using var t = new TestWorld();
        SceneObject parent = t.world.CreateObject("p");
        // The parent stands off the origin, so a child placed by local position would end up at
        // (5, 0, 0) and fail the check below.
        parent.transform.position = new Vector3(5, 0, 0);
        TimerManager m = parent.AddSceneObject<TimerManager>();
        Assert.Equal("TimerManager", m.sceneObject.name);
        Assert.Same(parent.transform, m.transform.parent);
        Assert.Equal(Vector3.Zero, m.transform.position);
        Assert.Equal("music", parent.AddSceneObject<TimerManager>("music").name);
    }

    [Fact]
    public void ArrayHelpers_ShuffleCopyAndRemove()
    {
        int[] a = Enumerable.Range(0, 50).ToArray();
        int[] shuffled = a.Random();
        // The source is still in order, so Random shuffled a copy.
        Assert.Equal(Enumerable.Range(0, 50), a);
        Assert.Equal(a, shuffled.Order());
        Assert.Equal(new[] { 0, 2 }, new[] { 0, 1, 2 }.RemoveAt(1));
    }
}
