/*
 * Runs the scenery's turning and scrolling components for a set time and compares angles and
 * texture offset with the expected rates. Scene builds one object per motion, and the tests step
 * it at several frame lengths or with time frozen.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Game.Scenery;

public class DecorativeMotionTests
{
    /// <summary>
    /// Degrees from +Z towards +X, between -180 and 180, so longer turns come back wrapped.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * MathX.RAD2DEG;

    private static (Transform rotating, Transform spinning, Material scrolled) Scene(TestWorld t)
    {
        Transform rotating = t.world.CreateObject("rotating").AddComponent<Rotate>().transform;
        RotateAround around = t.world.CreateObject("spinning").AddComponent<RotateAround>();
        around.speed = 30f;
        SceneObject water = t.world.CreateObject("water");
        MeshRenderer r = water.AddComponent<MeshRenderer>();
        r.sharedMaterials = new[] { new Material { name = "a" }, new Material { name = "b" } };
        // Aims the scroll at the second of two materials, the one returned to the tests.
        water.AddComponent<UVscroll>().materialId = 1;
        return (rotating, around.transform, r.materials[1]);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 24f)]
    [InlineData(0.1f)]
    public void TheMotions_RunOnGameTime_WhateverTheFrameRate(float dt)
    {
        using var t = new TestWorld();
        (Transform rotating, Transform spinning, Material scrolled) = Scene(t);
        t.StepSeconds(1f, dt);
        Assert.Equal(-45f, Yaw(rotating), 1);
        Assert.Equal(30f, Yaw(spinning), 1);
        t.StepSeconds(9f, dt);
        Assert.Equal(new Vector2(5f, 5f), Round(scrolled.mainTextureOffset));
        // At -45 degrees a second, ten seconds give -450, which reads as -90 after wrapping. The
        // offset likewise gains 0.5 a second to reach 5.
        Assert.Equal(-90f, Yaw(rotating), 1);
    }

    /// <summary>
    /// Three decimals absorb the float error summed over many frames, since Vector2 equality is
    /// exact.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    [Fact]
    public void UnderTimeScaleZero_NothingMoves()
    {
        using var t = new TestWorld();
        (Transform rotating, Transform spinning, Material scrolled) = Scene(t);
        // Moves everything off its starting pose first, so a reset would not pass for a freeze.
        t.StepSeconds(0.5f, 0.05f);
        (float a, float b, Vector2 c) = (Yaw(rotating), Yaw(spinning), scrolled.mainTextureOffset);
        t.world.clock.timeScale = 0f;
        t.StepSeconds(2f, 0.05f);
        Assert.Equal((a, b, c), (Yaw(rotating), Yaw(spinning), scrolled.mainTextureOffset));
    }
}
