/*
 * Puts a transform back to zero position, identity rotation and unit scale, and returns it so
 * calls can be chained.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex;

public static class OVTransformExtensions
{
    public static Transform ResetLocalTransform(this Transform t)
    {
        t.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        t.localScale = Vector3.One;
        return t;
    }

    public static Transform ResetWorldTransform(this Transform t)
    {
        t.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        // The scale set here is the local one, so a scaled parent still shows in the world size.
        t.localScale = Vector3.One;
        return t;
    }
}
