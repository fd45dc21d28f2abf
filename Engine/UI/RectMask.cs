namespace Orvex.Engine;

/// <summary>Clips what is drawn below it to its rectangle; the pointer does not hit the clipped parts.</summary>
public sealed class RectMask : Component
{
}
