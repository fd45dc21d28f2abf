using System.Numerics;
using Orvex.Engine;
using static Orvex.Tests.Engine.Physics.PhysicsKit;

namespace Orvex.Tests.Engine.Physics;

/// <summary>The solver's tables sized with the world and its bodies, and shapes made ahead of their first step.</summary>
[Collection(SimulationCollection.NAME)]
public class SolverTableTests
{
    /// <summary>
    /// What the sizing relies on inside the library: on another version these names tell what moved (the
    /// sizing then leaves that table to grow in play, or shapes are made in the step again).
    /// </summary>
    [Fact]
    public void TheLibrarysPrivateTables_AreWhereThisVersionKeepsThem()
    {
        Assert.Empty(SolverTables.missing);
        Assert.True(ShapeIds.available);
        using var tw = new TestWorld();
        Floor(tw.world);
        Assert.NotNull(tw.world.physics.pairTable);
    }

    /// <summary>
    /// A court built, then its first crowd: balls in touching twos, ragdoll-like chains let go onto them, a
    /// body switched off and on, half the balls taken away, the rest asleep. The push of moved objects, the
    /// solver and the pose write-back allocate nothing from the very first step (the court's own shapes are
    /// attached in it). A first world on another thread takes whatever the process makes once.
    /// </summary>
    [Fact]
    public void AFreshWorldsFirstCrowd_AllocatesNothingInTheSyncTheSolverOrTheWriteBack()
    {
        Exception? failed = null;
        var warm = new Thread(() =>
        {
            try
            {
                Crowd(measure: false);
            }
            catch (Exception e)
            {
                failed = e;
            }
        });
        warm.Start();
        warm.Join();
        Assert.True(failed == null, failed?.Message);
        Crowd(measure: true);
    }

    private static void Crowd(bool measure)
    {
        using var tw = new TestWorld();
        World w = tw.world;
        Floor(w);
        for (int i = 0; i < 4; i++)
        {
            Box(w, new Vector3(i * 3 - 4.5f, 0.5f, 5f), new Vector3(1, 1, 1), name: "step" + i);
        }
        var balls = new List<Body>();
        // in touching twos, in rows: about as many pairs per body as a court's busiest moment
        for (int i = 0; i < 40; i++)
        {
            Body b = Ball(w, new Vector3(i / 2 % 5 * 1.6f - 3.2f, 0.3f + i % 2 * 0.62f, i / 10 * 1.6f - 2.4f), 0.3f, name: "ball" + i);
            b.canSleep = true;
            balls.Add(b);
        }
        var bones = new List<Body>();
        for (int r = 0; r < 4; r++)
        {
            Body? parent = null;
            for (int k = 0; k < 5; k++)
            {
                Body bone = Ball(w, new Vector3(r * 2 - 3f, 6f - k * 0.5f, -1f), 0.2f, name: $"bone{r}.{k}");
                bone.isKinematic = true;
                bone.canSleep = true;
                if (parent != null)
                {
                    Joint j = bone.sceneObject.AddComponent<Joint>();
                    j.connectedBody = parent;
                    j.anchor = new Vector3(0, 0.25f, 0);
                    j.axis = Vector3.UnitY;
                    j.minAngle = 40f;
                }
                bones.Add(bone);
                parent = bone;
            }
        }
        var profile = new FrameProfile();
        w.profile = profile;

        tw.StepPhysics(60);
        foreach (Body bone in bones)
        {
            bone.isKinematic = false;
        }
        tw.StepPhysics(120);
        int crowd = w.physics.jitter.DynamicTree.HashSetInfo.Count;
        balls[0].enabled = false;
        tw.StepPhysics(5);
        balls[0].enabled = true;
        for (int i = 1; i < balls.Count; i += 2)
        {
            w.Destroy(balls[i].sceneObject);
        }
        tw.StepPhysics(240);

        Assert.True(crowd > 4 * (balls.Count + bones.Count) / 3, $"{crowd} pairs");
        Assert.Contains(bones, b => b.isSleeping);
        if (measure)
        {
            foreach (FrameProfile.Phase phase in new[] { FrameProfile.Phase.PhysicsSync, FrameProfile.Phase.Solver, FrameProfile.Phase.PullBodies })
            {
                Assert.True(profile.Allocated(phase).bytes == 0, $"{phase}: {profile.Allocated(phase).bytes} B in {profile.Allocated(phase).frames} steps");
            }
        }
    }

    /// <summary>
    /// The solver numbers bodies and shapes from one counter and orders its work by those numbers: a shape made
    /// when its collider came into play still takes its numbers when the step attaches it, after a body made in
    /// between, as a shape made in that step would (a seeded match plays the same with shapes made ahead).
    /// </summary>
    [Fact]
    public void AShapeMadeAhead_IsNumberedByTheStepThatAttachesIt()
    {
        using var tw = new TestWorld();
        Floor(tw.world);
        tw.StepPhysics(1);
        SceneObject o = tw.world.CreateObject("late");
        o.SetActive(false);
        o.transform.position = new Vector3(3, 0.5f, 0);
        o.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
        o.SetActive(true);
        BoxCollider late = o.GetComponent<BoxCollider>()!;
        ColliderShape ahead = late._spare!;
        ulong aheadId = ahead.ShapeId;
        Body between = Ball(tw.world, new Vector3(-2, 2, 0), name: "between");
        tw.StepPhysics(1);

        Assert.Same(ahead, late._shape);
        Assert.True(ahead.ShapeId > between._rigid!.RigidBodyId, $"shape {ahead.ShapeId} (made as {aheadId}), body {between._rigid.RigidBodyId}");
        Assert.Equal(ahead.ShapeId - 1, ahead.OriginalShape.ShapeId);
    }
}
