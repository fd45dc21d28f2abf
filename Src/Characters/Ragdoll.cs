using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The physics bones of a skin: their bodies and colliders are off while animated (so a living character's
/// bones cost the simulation nothing), thrown loose on death; bones that have come to rest sleep.
/// </summary>
public class Ragdoll : OVBehaviour
{
    /// <summary>The animation state machine switched off when the bones take over.</summary>
    public Animator animator = null!;

    /// <summary>Each on its own body.</summary>
    public Collider[] colliders = Array.Empty<Collider>();

    /// <summary>Lets the bones go and gives every one of them the same push.</summary>
    public void AddForce(Vector3 force, ForceMode mode)
    {
        animator.enabled = false;
        foreach (Collider c in colliders)
        {
            c.enabled = true;
            Body body = c.GetComponentInParent<Body>()!;
            body.enabled = true;
            body.isKinematic = false;
            // a bone that has come to rest sleeps until something knocks it
            body.canSleep = true;
            body.AddForce(force, mode);
        }
    }

    /// <summary>
    /// The bones at rest for a look shown again: no speed left in them, so that the next let-go starts only
    /// from its push. Their flags (off, kinematic, no sleep) and poses are the template's by then.
    /// </summary>
    public void Rest()
    {
        foreach (Collider c in colliders)
        {
            Body body = c.GetComponentInParent<Body>()!;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
    }
}
