using System.Numerics;

namespace Orvex;

/// <summary>
/// On a level map: the box the player camera's followed point stays in while the map lives. Near the
/// court's south end the camera stops and the character walks down the screen instead, so the view never
/// looks back over the end wall at the ground outside.
/// </summary>
public class CameraBounds : OVBehaviour
{
    public Vector3 min = new(float.NegativeInfinity);
    public Vector3 max = new(float.PositiveInfinity);

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Alive(cam) && cam.playerCam != null)
        {
            cam.playerCam.followMin = min;
            cam.playerCam.followMax = max;
        }
    }

    protected override void OnDestroyNotQuitting()
    {
        base.OnDestroyNotQuitting();
        if (Alive(cam) && cam.playerCam != null && !cam.playerCam.isDestroyed)
        {
            cam.playerCam.followMin = new Vector3(float.NegativeInfinity);
            cam.playerCam.followMax = new Vector3(float.PositiveInfinity);
        }
    }
}
