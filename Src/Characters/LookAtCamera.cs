using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>Turns its object every frame to face away from the camera (labels and sprites read the right way round).</summary>
public class LookAtCamera : OVBehaviour
{
    [Setting]
    private bool _yOnly;

    protected override void OnAfterFrame()
    {
        Cam? rig = cam;
        if (!Alive(rig) || !Alive(rig.ovCamera))
        {
            return;
        }
        Vector3 d = transform.position - rig.ovCamera.transform.position;
        if (_yOnly)
        {
            d.Y = 0f;
        }
        if (d.LengthSquared() > 1e-10f)
        {
            transform.rotation = MathX.LookRotation(d, MathX.up);
        }
    }
}
