using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The physics bones of a skin: their bodies and colliders are off while animated (so a living character's
/// bones cost the simulation nothing), thrown loose on death; bones that have come to rest sleep. What
/// falling apart needs (each bone's rigid body and the joints' constraints; the shapes come with the copy)
/// is made with the look, so a death in play builds nothing.
/// </summary>
public class Ragdoll : OVBehaviour
{
    /// <summary>The animation state machine switched off when the bones take over.</summary>
    public Animator animator = null!;

    /// <summary>Each on its own body.</summary>
    public Collider[] colliders = Array.Empty<Collider>();

    private Body[] _bodies = Array.Empty<Body>();

    protected override void OnCreate()
    {
        base.OnCreate();
        _bodies = new Body[colliders.Length];
        for (int i = 0; i < colliders.Length; i++)
        {
            _bodies[i] = colliders[i].GetComponentInParent<Body>()!;
            _bodies[i].Prepare();
        }
        // The joints once every bone has its rigid body, in the order in which they would connect.
        foreach (Joint joint in GetComponentsInChildren<Joint>(includeInactive: true))
        {
            joint.Prepare();
        }
    }

    /// <summary>Lets the bones go and gives every one of them the same push.</summary>
    public void AddForce(Vector3 force, ForceMode mode)
    {
        animator.enabled = false;
        for (int i = 0; i < colliders.Length; i++)
        {
            colliders[i].enabled = true;
            Body body = _bodies[i];
            body.enabled = true;
            body.isKinematic = false;
            // a bone that has come to rest sleeps until something knocks it
            body.canSleep = true;
            body.AddForce(force, mode);
        }
    }

    /// <summary>
    /// The bones at rest for a look shown again: no speed left in them, so that the next let-go starts only
    /// from its push, and their kept bodies awake, so that it moves from its first step. Their flags (off,
    /// kinematic, no sleep) and poses are the template's by then.
    /// </summary>
    public void Rest()
    {
        foreach (Body body in _bodies)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.KeepParkedAwake(true);
        }
    }

    /// <summary>The look leaves the scene for a while: its bones' kept bodies sleep there, costing the simulation nothing.</summary>
    public void Sleep()
    {
        foreach (Body body in _bodies)
        {
            body.KeepParkedAwake(false);
        }
    }
}
