namespace Orvex.Engine;

/// <summary>Padding inside a rectangle, in canvas units.</summary>
public sealed class RectOffset
{
    public float left;
    public float right;
    public float top;
    public float bottom;

    public float horizontal => left + right;
    public float vertical => top + bottom;
}
