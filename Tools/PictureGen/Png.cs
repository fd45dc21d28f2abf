/*
 * Encodes a Picture as a PNG file: signature, header chunk, one compressed data chunk and end
 * chunk, in the order the format demands. Write gathers the compressed rows in memory first,
 * because Chunk must put the data length ahead of the data. Chunk then adds a checksum computed
 * through the table that BuildCrc fills once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Orvex.Tools.PictureGen;

/// <summary>Writes 8-bit RGBA PNG files.</summary>
internal static class Png
{
    private static readonly uint[] CRC = BuildCrc();

    public static void Write(string path, Picture p)
    {
        using var file = File.Create(path);
        file.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        byte[] ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, p.width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), p.height);
        // Bit depth 8 and colour type 6, RGBA. The last three bytes stay 0: deflate, standard
        // filtering, no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(file, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // Disposing the stream flushes the last compressed bytes, so this block must end
            // before raw.ToArray(); leaveOpen keeps raw usable.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                byte[] row = new byte[1 + p.width * 4];
                for (int y = 0; y < p.height; y++)
                {
                    // Each row starts with its filter type; 0 means the bytes are stored
                    // unfiltered.
                    row[0] = 0;
                    for (int x = 0; x < p.width; x++)
                    {
                        (float r, float g, float b, float a) = p[x, y];
                        row[1 + x * 4] = Byte(r);
                        row[2 + x * 4] = Byte(g);
                        row[3 + x * 4] = Byte(b);
                        row[4 + x * 4] = Byte(a);
                    }
                    z.Write(row);
                }
            }
            Chunk(file, "IDAT", raw.ToArray());
        }
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped first, since the cast could not hold them.
    /// </summary>
    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++)
        {
            head[4 + i] = (byte)type[i];
        }
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFFu;
        // The checksum covers the type and the data but not the length, so it starts at byte 4.
        for (int i = 4; i < 8; i++)
        {
            crc = CRC[(crc ^ head[i]) & 0xFF] ^ (crc >> 8);
        }
        foreach (byte b in data)
        {
            crc = CRC[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    private static uint[] BuildCrc()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // The bit-reversed CRC-32 polynomial, matching the right shifts in Chunk.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }
}
