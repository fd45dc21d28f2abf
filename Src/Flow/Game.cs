namespace Orvex;

/// <summary>The top-level game state controller.</summary>
public class Game : OVBehaviour
{
    protected override void OnCreate()
    {
        base.OnCreate();
        game = this;
    }
}
