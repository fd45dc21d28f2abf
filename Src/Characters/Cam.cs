namespace Orvex;

/// <summary>The camera rig of the game.</summary>
public class Cam : OVBehaviour
{
    protected override void OnCreate()
    {
        base.OnCreate();
        cam = this;
    }
}
