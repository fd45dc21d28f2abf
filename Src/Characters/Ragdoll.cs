using Orvex.Engine;

namespace Orvex;

/// <summary>The physics bones of a skin: disabled and kinematic while animated, thrown loose on death.</summary>
public class Ragdoll : OVBehaviour
{
    /// <summary>Each on its own body.</summary>
    public Collider[] colliders = Array.Empty<Collider>();
}
