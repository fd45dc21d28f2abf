/*
 * Holds a sound's duration and format, and reads them from a WAV file by walking its chunks up to
 * the sample data, so the fmt chunk has to come before the data chunk.
 */
using System.Buffers.Binary;

namespace Orvex.Engine;

/// <summary>A sound file; its length is read from the file header.</summary>
public sealed class AudioClip : Asset
{
    public float length;
    public int channels;
    public int frequency;

    /// <summary>Reads a RIFF/WAVE header; false when the file is not a readable WAV.</summary>
    internal static bool TryReadWav(string path, out float length, out int channels, out int frequency)
    {
        // A false result can still leave channels and frequency filled, when a fmt chunk was read
        // but no data chunk followed.
        length = 0;
        channels = 0;
        frequency = 0;
        byte[] data = File.ReadAllBytes(path);
        if (data.Length < 12 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F' || data[8] != 'W' || data[9] != 'A' || data[10] != 'V' || data[11] != 'E')
        {
            return false;
        }
        int bytesPerSecond = 0;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4, 4));
            if (size < 0)
            {
                return false;
            }
            if (data[pos] == 'f' && data[pos + 1] == 'm' && data[pos + 2] == 't' && pos + 24 <= data.Length)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(pos + 10, 2));
                frequency = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 12, 4));
                bytesPerSecond = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 16, 4));
            }
            else if (data[pos] == 'd' && data[pos + 1] == 'a' && data[pos + 2] == 't' && data[pos + 3] == 'a')
            {
                if (bytesPerSecond > 0)
                {
                    // The size is capped at the bytes present, so a cut-off file gets its real
                    // length: 88200 bytes at 176400 bytes per second give 0.5 s.
                    length = (float)Math.Min(size, data.Length - pos - 8) / bytesPerSecond;
                }
                return bytesPerSecond > 0;
            }
            // Chunks are padded to an even size: a size of 5 moves 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        return false;
    }
}
