namespace Orvex;

/// <summary>The user's side of the game: owns the user's character and wires the controls to it.</summary>
public class Player : OVBehaviour
{
    protected override void OnCreate()
    {
        base.OnCreate();
        player = this;
    }
}
