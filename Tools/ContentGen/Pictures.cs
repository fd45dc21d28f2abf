/*
 * Paints the skill icons and skin portraits in memory and saves them as PNG files. Canvas holds
 * the pixels: Paint lays one shape over what is already there, so the order of calls decides what
 * covers what, and Save encodes the result chunk by chunk. Pictures.WriteAll drives it, taking
 * icons from DashIcon and Icons and building a portrait for each skin from its material colours,
 * with PortraitKit and the skin's portraitHat adding their parts.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Orvex.Tools.ContentGen;

/// <summary>A small RGBA canvas painted with signed-distance shapes (negative inside), antialiased over a pixel.</summary>
internal sealed class Canvas
{
    /// <summary>
    /// Row by row from the top, red, green, blue and alpha from 0 to 1, with colour not multiplied
    /// by alpha. A new canvas is fully transparent.
    /// </summary>
    private readonly Vector4[] _px;

    public Canvas(int size)
    {
        this.size = size;
        _px = new Vector4[size * size];
    }

    public readonly int size;

    public Canvas Paint(Func<Vector2, float> shape, string hex, float alpha = 1f)
    {
        Vector4 c = Hex(hex, alpha);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Shapes work in a unit square, y up.
                var p = new Vector2((x + 0.5f) / size, 1f - (y + 0.5f) / size);
                // Multiplying by size turns the distance into pixels: on the outline the pixel is
                // half covered, half a pixel inside fully, half a pixel outside not at all. A
                // shape must therefore return distances in unit-square lengths.
                float cover = Math.Clamp(0.5f - shape(p) * size, 0f, 1f) * c.W;
                if (cover <= 0f)
                {
                    continue;
                }
                ref Vector4 d = ref _px[y * size + x];
                // Source-over blending: alpha 0.5 over 0.5 gives 0.75. Dividing by the new alpha
                // undoes the weighting, so an edge pixel on empty ground keeps the pure paint
                // colour instead of darkening.
                float a = cover + d.W * (1f - cover);
                Vector3 rgb = (new Vector3(c.X, c.Y, c.Z) * cover + new Vector3(d.X, d.Y, d.Z) * d.W * (1f - cover)) / MathF.Max(a, 1e-6f);
                d = new Vector4(rgb, a);
            }
        }
        return this;
    }

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// Approximate away from the outline, exact for equal radii. Scaling by the smaller radius
    /// makes edges at the ends of the long axis a little softer.
    /// </summary>
    public static float Ellipse(Vector2 p, Vector2 c, Vector2 r) => (Vector2.Distance((p - c) / r, Vector2.Zero) - 1f) * MathF.Min(r.X, r.Y);

    /// <summary>A stroke from a to b with round ends.</summary>
    public static float Line(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        Vector2 ab = b - a;
        // The nearest point on the segment, clamped to its ends, which gives the round caps. The
        // points a and b must differ, since their squared distance is the divisor.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - halfWidth;
    }

    /// <summary>
    /// The half size includes the rounding: half 0.17 with round 0.08 is a core of 0.09 grown by
    /// 0.08. Keep round no larger than the smaller half.
    /// </summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0f)
    {
        Vector2 q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    /// <summary>
    /// Expects six digits, with or without the leading #; opacity comes only from the parameter.
    /// </summary>
    private static Vector4 Hex(string hex, float alpha)
    {
        int v = Convert.ToInt32(hex.TrimStart('#'), 16);
        return new Vector4(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, alpha);
    }

    public void Save(string root, string relativePath)
    {
        string path = Path.Combine(root, relativePath + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using FileStream f = File.Create(path);
        f.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        // Eight bits per channel, then colour type 6, red, green, blue and alpha; the three bytes
        // left at zero select the standard compression and filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(f, "IHDR", header);
        using var pixels = new MemoryStream();
        // The compressor must be disposed before the buffer is read, as that writes its last data;
        // the true argument keeps the buffer open afterwards.
        using (var z = new ZLibStream(pixels, CompressionLevel.SmallestSize, true))
        {
            // The extra first byte is the row's filter type and stays 0, no filter, while the rest
            // is refilled for each row.
            var line = new byte[size * 4 + 1];
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    Vector4 c = Vector4.Clamp(_px[y * size + x], Vector4.Zero, Vector4.One) * 255f;
                    line[1 + x * 4] = (byte)MathF.Round(c.X);
                    line[2 + x * 4] = (byte)MathF.Round(c.Y);
                    line[3 + x * 4] = (byte)MathF.Round(c.Z);
                    line[4 + x * 4] = (byte)MathF.Round(c.W);
                }
                z.Write(line);
            }
        }
        WriteChunk(f, "IDAT", pixels.ToArray());
        WriteChunk(f, "IEND", Array.Empty<byte>());
        Console.WriteLine(relativePath + ".png");
    }

    private static void WriteChunk(Stream s, string kind, byte[] data)
    {
        byte[] head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++)
        {
            head[4 + i] = (byte)kind[i];
        }
        s.Write(head);
        s.Write(data);
        // The checksum covers the kind and the data but not the length. Crc takes and returns the
        // running value, so the two pieces can be chained, with the inversions done only here.
        uint crc = Crc(Crc(0xFFFFFFFFu, head.AsSpan(4)), data) ^ 0xFFFFFFFFu;
        byte[] tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return crc;
    }
}

/// <summary>The skill icon and the skins' menu portraits.</summary>
internal static class Pictures
{
    public const string FOLDER = "Skins/Pictures/";

    /// <summary>
    /// Icons and portraits share one folder, so a skin named like an icon, such as "Dash", would
    /// overwrite that icon.
    /// </summary>
    public static void WriteAll(string root)
    {
        DashIcon().Save(root, FOLDER + "Dash");
        Icons.FrostNova().Save(root, FOLDER + "FrostNova");
        Icons.SuperHop().Save(root, FOLDER + "SuperHop");
        Icons.Vanish().Save(root, FOLDER + "Vanish");
        Icons.ShadowSplit().Save(root, FOLDER + "ShadowSplit");
        Icons.Swap().Save(root, FOLDER + "Swap");
        Icons.Overdrive().Save(root, FOLDER + "Overdrive");
        foreach (SkinSpec s in SkinSpec.ALL)
        {
            Portrait(s).Save(root, FOLDER + s.name);
        }
    }

    // A bold arrow breaking right, with speed lines trailing it.
    private static Canvas DashIcon()
    {
        var c = new Canvas(256);
        const string WHITE = "#FFFFFF";
        // Two thick strokes meet at (0.72, 0.5), and their round ends merge into the arrow's
        // point.
        c.Paint(p => Canvas.Line(p, new Vector2(0.42f, 0.76f), new Vector2(0.72f, 0.5f), 0.075f), WHITE);
        c.Paint(p => Canvas.Line(p, new Vector2(0.72f, 0.5f), new Vector2(0.42f, 0.24f), 0.075f), WHITE);
        c.Paint(p => Canvas.Line(p, new Vector2(0.6f, 0.5f), new Vector2(0.86f, 0.5f), 0.0f), WHITE);
        c.Paint(p => Canvas.Line(p, new Vector2(0.12f, 0.62f), new Vector2(0.3f, 0.62f), 0.035f), WHITE, 0.9f);
        c.Paint(p => Canvas.Line(p, new Vector2(0.06f, 0.5f), new Vector2(0.34f, 0.5f), 0.035f), WHITE, 0.9f);
        c.Paint(p => Canvas.Line(p, new Vector2(0.12f, 0.38f), new Vector2(0.3f, 0.38f), 0.035f), WHITE, 0.9f);
        return c;
    }

    /// <summary>
    /// Throws when the skin has no such part; Portrait needs Skin, Jersey and Trim from every skin.
    /// </summary>
    public static string Color(SkinSpec s, string part) => s.materials.First(m => m.part == part).color;

    private static Canvas Portrait(SkinSpec s)
    {
        var c = new Canvas(256);
        string skin = Color(s, "Skin");
        c.Paint(p => Canvas.Circle(p, new Vector2(0.5f, 0.5f), 0.48f), Color(s, "Jersey"));
        // The ellipse is centred near the bottom edge and tops out at 0.24, just where the head's
        // circle begins, so it reads as shoulders.
        c.Paint(p => Canvas.Ellipse(p, new Vector2(0.5f, 0.02f), new Vector2(0.36f, 0.22f)), Color(s, "Trim"));
        // Hair and hoods that frame the face are painted behind it.
        PortraitKit.Behind(c, s);
        c.Paint(p => Canvas.Circle(p, new Vector2(0.5f, 0.5f), 0.26f), skin);
        c.Paint(p => Canvas.Circle(p, new Vector2(0.24f, 0.5f), 0.05f), skin);
        c.Paint(p => Canvas.Circle(p, new Vector2(0.76f, 0.5f), 0.05f), skin);
        foreach (float side in new[] { -1f, 1f })
        {
            // The side factor mirrors each feature about x 0.5. The white goes down before the
            // pupil, which sits slightly further in and lower.
            c.Paint(p => Canvas.Ellipse(p, new Vector2(0.5f + side * 0.1f, 0.54f), new Vector2(0.055f, 0.07f)), "#FFFFFF");
            c.Paint(p => Canvas.Ellipse(p, new Vector2(0.5f + side * 0.095f, 0.53f), new Vector2(0.03f, 0.04f)), "#1B1B2F");
            c.Paint(p => Canvas.Ellipse(p, new Vector2(0.5f + side * 0.17f, 0.44f), new Vector2(0.04f, 0.025f)), "#FF8FA3");
        }
        // A smile: the lower part of a ring.
        c.Paint(p => p.Y > 0.42f ? 1f : MathF.Abs(Vector2.Distance(p, new Vector2(0.5f, 0.45f)) - 0.07f) - 0.012f, "#5A1E2A");
        // Painted last so that headwear covers the head and face.
        s.portraitHat(c, s);
        return c;
    }
}
