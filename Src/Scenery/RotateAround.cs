using System.Numerics;

namespace Orvex;

/// <summary>Spins its object about its own vertical axis at <see cref="speed"/> degrees per second of game time.</summary>
public class RotateAround : OVBehaviour
{
    public float speed;

    protected override void OnAfterFrame()
    {
        base.OnAfterFrame();
        float degrees = speed * clock.frameTime;
        if (degrees != 0f)
        {
            transform.Rotate(new Vector3(0f, degrees, 0f));
        }
    }
}
