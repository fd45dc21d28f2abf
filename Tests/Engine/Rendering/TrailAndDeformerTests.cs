/*
 * Checks two motion-driven effects: the points a TrailRenderer lays behind a moving object, and
 * the deformation SquashStretch derives from speed and impacts. Neither is told a velocity; the
 * tests shift the transform and then step the world, so the order of move and step and the
 * distance per frame determine what the components see. Steps last 1/60 s.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine.Rendering;

public class TrailRendererTests
{
    private const float DT = 1f / 60f;

    [Fact]
    public void Points_AreLaidWhileMoving_AgeOut_AndStopWhenNotEmitting()
    {
        using var t = new TestWorld();
        TrailRenderer trail = t.world.CreateObject("ball").AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.1f;
        trail.startWidth = 0.4f;
        trail.endWidth = 0f;

        for (int i = 0; i < 30; i++) // 0.5 s at 9 m/s: 0.15 m per frame
        {
            trail.transform.position += new Vector3(0.15f, 0f, 0f);
            t.Step(1, DT);
        }
        int moving = trail.positionCount;
        // Each frame moves 0.15, above the minimum distance of 0.1, so about one point is laid per
        // frame and 30 fit the 0.5 s lifetime.
        Assert.InRange(moving, 28, 32);
        Assert.Equal(trail.transform.position, trail.GetPosition(trail.positionCount - 1)); // the head rides on the object
        // Index 0 is the oldest point and the last index the head, so age falls along the trail
        // and the head has the full start width.
        Assert.True(trail.GetNormalizedAge(0) > 0.9f);
        Assert.Equal(0.4f, trail.WidthAt(trail.GetNormalizedAge(trail.positionCount - 1)), 4);

        for (int i = 0; i < 10; i++) // standing still lays nothing new, old points expire
        {
            t.Step(1, DT);
        }
        // Ten frames standing still should expire about ten points; asking for more than five
        // leaves slack.
        Assert.True(trail.positionCount < moving - 5);

        trail.emitting = false;
        // 40 frames last about 0.67 s, longer than the 0.5 s lifetime. The object keeps moving to
        // show that emitting, not lack of motion, is what stops new points.
        for (int i = 0; i < 40; i++)
        {
            trail.transform.position += new Vector3(0.1f, 0f, 0f);
            t.Step(1, DT);
        }
        Assert.Equal(0, trail.positionCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(0.05f)]
    public void AFastObject_InSlowMotionOrNot_KeepsItsWholeLifetimeOfPoints_InTheBufferItWasMadeWith(float timeScale)
    {
        using var t = new TestWorld();
        TrailRenderer trail = t.world.CreateObject("hand").AddComponent<TrailRenderer>();
        trail.time = 0.3f;
        trail.minVertexDistance = 0.06f;
        t.world.clock.timeScale = timeScale;
        // 15 m per game second: 0.25 m a frame at normal speed, 0.0125 m at a twentieth of it.
        void Move(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                trail.transform.position += new Vector3(15f * DT * timeScale, 0f, 0f);
                t.Step(1, DT);
            }
        }
        // Covers 0.6 s of game time, two trail lifetimes, at any time scale: about 36 frames at
        // normal speed and 720 at a twentieth.
        Move((int)(0.6f / timeScale / DT));
        // Leaves out the head, which follows the object.
        int laid = trail.positionCount - 1;
        // A point every frame at normal speed; in slow motion no more than the buffer holds, still reaching
        // back over the trail's lifetime.
        Assert.InRange(laid, timeScale == 1f ? 17 : 24, 32);
        float reach = trail.GetPosition(trail.positionCount - 1).X - trail.GetPosition(0).X;
        // A full lifetime covers 15 * 0.3 = 4.5 m; up to 0.5 m may be missing because points are
        // laid at intervals.
        Assert.InRange(reach, 15f * 0.3f - 0.5f, 15f * 0.3f);
        // Another second of frames on a full trail: the buffer must be reused, not grown.
        Allocations.AssertNone(() => Move(60), what: "a trail laying points");
    }
}

public class SquashStretchTests
{
    private const float DT = 1f / 60f;

    /// <summary>
    /// The renderer sits on a child while SquashStretch is on the parent, so the deformation has to
    /// reach down the hierarchy. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (TestWorld t, SquashStretch squash, MeshRenderer mesh) Ball()
    {
        var t = new TestWorld();
        SceneObject ball = t.world.CreateObject("ball");
        SceneObject visual = t.world.CreateObject("visual", ball.transform);
        MeshRenderer mesh = visual.AddComponent<MeshRenderer>();
        mesh.primitive = PrimitiveType.Sphere;
        SquashStretch squash = ball.AddComponent<SquashStretch>();
        return (t, squash, mesh);
    }

    private static void Move(TestWorld t, Transform tr, Vector3 velocity, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Moves before stepping, so that the step sees this frame's displacement, velocity *
            // DT.
            tr.position += velocity * DT;
            t.Step(1, DT);
        }
    }

    [Fact]
    public void FastMotion_StretchesAlongTheVelocity_KeepingVolume_OnTheRenderersBelow()
    {
        (TestWorld t, SquashStretch squash, MeshRenderer mesh) = Ball();
        using (t)
        {
            var v = new Vector3(0f, 0f, 18f);
            Move(t, squash.transform, v, 10);
            Assert.Equal(squash.maxStretch, squash.deformationFactor, 3);
            Assert.True(Vector3.Distance(Vector3.UnitZ, squash.deformationAxis) < 1e-3f);
            // A determinant of 1 means volume is kept: stretching along one axis is paid for by
            // thinning across it.
            Assert.Equal(1f, squash.deformation.GetDeterminant(), 3);

            // The pivot stays put, and the renderer's drawn size grows along z only.
            Matrix4x4 m = mesh.drawMatrix;
            Vector3 centre = Vector3.Transform(Vector3.Zero, m);
            Assert.True(Vector3.Distance(squash.transform.position, centre) < 1e-3f);
            // The point at z = 0.5 is the undeformed sphere's surface, so its distance from the
            // centre is half the stretch factor.
            Assert.Equal(squash.maxStretch * 0.5f, Vector3.Transform(new Vector3(0f, 0f, 0.5f), m).Z - centre.Z, 3);

            Move(t, squash.transform, new Vector3(0f, 0f, 1f), 20); // slow (after the squash of the sudden stop): no stretch
            Assert.Equal(1f, squash.deformationFactor, 4);
        }
    }

    [Fact]
    public void Bounce_SquashesAlongTheImpact_ThenSpringsBack()
    {
        (TestWorld t, SquashStretch squash, MeshRenderer _) = Ball();
        using (t)
        {
            squash.transform.position = new Vector3(0f, 5f, 0f);
            Move(t, squash.transform, new Vector3(0f, -12f, 0f), 10);
            // Only one frame after the reversal, as the squash is strongest around the impact and
            // soon springs back.
            Move(t, squash.transform, new Vector3(0f, 12f, 0f), 1);
            Assert.True(squash.deformationFactor < 0.8f);
            // The sign of the axis does not matter for a squash, hence the absolute value.
            Assert.True(MathF.Abs(squash.deformationAxis.Y) > 0.99f);
            // Slow enough to cause no stretch of its own, so the factor can settle at exactly 1.
            Move(t, squash.transform, new Vector3(0f, 1f, 0f), 20);
            Assert.Equal(1f, squash.deformationFactor, 4);
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void SquashAndStretch_SwitchSeparately(bool squashOn, bool stretchOn)
    {
        (TestWorld t, SquashStretch squash, MeshRenderer _) = Ball();
        using (t)
        {
            squash.enableSquash = squashOn;
            squash.enableStretch = stretchOn;
            Move(t, squash.transform, new Vector3(0f, -18f, 0f), 10);
            // Straight motion can only stretch, so a factor above 1 must appear just when stretch
            // is on.
            Assert.Equal(stretchOn, squash.deformationFactor > 1.01f);
            Move(t, squash.transform, new Vector3(0f, 18f, 0f), 1);
            // The reversal is the impact: with squash off the factor must not drop below 1, even
            // though the speed changed by 36 m/s within a frame.
            Assert.Equal(squashOn, squash.deformationFactor < 0.99f);
        }
    }
}
