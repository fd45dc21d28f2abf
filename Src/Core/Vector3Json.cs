namespace Orvex;

/// <summary>A 3D vector in the serializer's field-by-name form.</summary>
public record class Vector3Json
{
    public float x;
    public float y;
    public float z;
}
