/*
 * Checks that a joint between two bodies connects only while the hanging one is dynamic, and that
 * it then holds the bob at its anchor. The shared setup starts with both bodies kinematic. The
 * test then releases the bob, lets it swing and freezes it again, reading isConnected after a step
 * each time.
 */
using System.Numerics;
using Orvex.Engine;
using static Orvex.Tests.Engine.Physics.PhysicsKit;

namespace Orvex.Tests.Engine.Physics;

public class JointTests
{
    // A kinematic anchor block with a bob hanging from a joint half a unit above the bob's centre.
    private static (Body anchor, Body bob, Joint joint) Pendulum(TestWorld tw, JointKind kind)
    {
        Body anchor = Ball(tw.world, new Vector3(0, 5, 0), radius: 0.2f, name: "anchor");
        anchor.isKinematic = true;
        Body bob = Ball(tw.world, new Vector3(0, 4.5f, 0), radius: 0.2f, name: "bob");
        bob.isKinematic = true;
        Joint joint = bob.sceneObject.AddComponent<Joint>();
        joint.kind = kind;
        joint.connectedBody = anchor;
        // In the bob's local space: 4.5 + 0.5 = 5, which is the centre of the anchor body.
        joint.anchor = new Vector3(0, 0.5f, 0);
        joint.axis = Vector3.UnitX;
        joint.minAngle = kind == JointKind.Hinge ? -170f : 0f;
        joint.maxAngle = 170f;
        return (anchor, bob, joint);
    }

    [Theory]
    [InlineData(JointKind.BallSocket)]
    [InlineData(JointKind.Hinge)]
    public void ABobLetGo_SwingsOnItsAnchor_ButOnlyOnceDynamic(JointKind kind)
    {
        using var tw = new TestWorld();
        (Body anchor, Body bob, Joint joint) = Pendulum(tw, kind);
        tw.StepPhysics(5);
        Assert.False(joint.isConnected);

        // Let go from where the kinematic pose left it, with a push along z (across the hinge axis).
        anchor.transform.position = new Vector3(1, 5, 0);
        bob.transform.position = new Vector3(1, 4.5f, 0);
        // Must come before AddForce, since kinematic bodies ignore forces.
        bob.isKinematic = false;
        bob.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        tw.StepPhysics(100);

        Assert.True(joint.isConnected);
        Near(anchor.transform.position, bob.transform.TransformPoint(joint.anchor), 0.05f);
        Assert.True(bob.transform.position.Y < 4.9f, "the bob hangs below the anchor");
        if (kind == JointKind.Hinge)
        {
            // A hinge about X confines the swing to the YZ plane, so x stays at 1. A ball socket
            // gives no such promise.
            Near(1f, bob.transform.position.X, 0.02f);
        }

        bob.isKinematic = true;
        tw.StepPhysics();
        Assert.False(joint.isConnected);
    }
}
