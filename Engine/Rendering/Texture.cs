using System.Buffers.Binary;
using System.Numerics;

namespace Orvex.Engine;

/// <summary>An image file; the desktop layer uploads it, the engine only knows its size.</summary>
public class Texture : Asset
{
    public int width;
    public int height;

    /// <summary>Reads the pixel size from a PNG header; 0 × 0 when the file is not a PNG.</summary>
    internal static (int width, int height) ReadPngSize(string path)
    {
        Span<byte> header = stackalloc byte[24];
        using FileStream fs = File.OpenRead(path);
        if (fs.Read(header) < 24 || header[0] != 0x89 || header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G')
        {
            return (0, 0);
        }
        return (BinaryPrimitives.ReadInt32BigEndian(header[16..20]), BinaryPrimitives.ReadInt32BigEndian(header[20..24]));
    }
}

/// <summary>A picture for the UI: a texture, the rectangle of it that is shown, and a pivot.</summary>
public sealed class Sprite : Asset
{
    public Texture? texture;

    /// <summary>x, y, width, height in texture pixels.</summary>
    public Vector4 rect;

    public Vector2 pivot = new(0.5f, 0.5f);
}

/// <summary>A TrueType font file.</summary>
public sealed class Font : Asset
{
}
