namespace Orvex;

/// <summary>A character on the court.</summary>
public class Character : OVBehaviour
{
}
