namespace Orvex;

/// <summary>A state menu; shown and hidden by the game controller.</summary>
public class MenuLose : OVBehaviour
{
}
