/*
 * Checks that a TriggerEvent on a trigger volume raises its channel when a character enters, with
 * the entering collider as payload. Two balls are sent through the same zone by the physics steps,
 * and a listener collects what the channel carries at each raise.
 */
using System.Numerics;
using System.Reflection;
using Orvex.Engine;
using static Orvex.Tests.Engine.Physics.PhysicsKit;

namespace Orvex.Tests.Game.Effects;

public class TriggerEventTests
{
    [Fact]
    public void OnlyACharacterEnteringTheVolume_RaisesTheChannel_OncePerEntry_WithItsCollider()
    {
        using var t = new TestWorld();
        BoxCollider zone = Box(t.world, Vector3.Zero, new Vector3(2, 2, 2), name: "zone");
        zone.isTrigger = true;
        TriggerEvent relay = zone.sceneObject.AddComponent<TriggerEvent>();
        var channel = new EventSO();
        // The field is not public, so it is set by reflection. It is looked up by its text name,
        // and renaming it breaks this test only at run time.
        typeof(TriggerEvent).GetField("_event", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(relay, channel);
        var heard = new List<object?>();
        channel.AddListener(() =>
        {
            // The declared type must be the base Collider, whatever kind of collider came in.
            Assert.Equal(typeof(Collider), channel.dataType);
            heard.Add(channel.data);
        });
        Body runner = Ball(t.world, new Vector3(-4, 0, 0), 0.4f, name: "runner");
        // Both balls are made the same way, so this tag is what marks the runner as a character.
        runner.sceneObject.tag = "Player";
        Body crate = Ball(t.world, new Vector3(0, 0, 4), 0.4f, name: "crate");
        foreach (Body b in new[] { runner, crate })
        {
            // Without gravity both keep to a straight path at the height of the zone.
            b.useGravity = false;
        }
        // Both cross the zone (at different times); only the runner is a character. It goes through and comes back.
        runner.velocity = new Vector3(8, 0, 0);
        crate.velocity = new Vector3(0, 0, -3);
        t.StepPhysics(75);
        Assert.Equal(new object?[] { runner.GetComponent<Collider>() }, heard);
        runner.velocity = new Vector3(-8, 0, 0);
        t.StepPhysics(75);
        Assert.Equal(2, heard.Count);
        // The crate ends beyond the far side of the zone, so it did pass through and its silence
        // is not due to a miss.
        Assert.True(crate.transform.position.Z < -1.5f);
    }
}
