/*
 * Renders one audio clip to a PNG picture. Write allocates a single row-major RGB buffer that
 * Waveform and Spectrogram paint in turn, the first owning the top 220 rows and the second the 256
 * below, both through Set. Spectrogram runs Fft once per column on two reused arrays. WritePng
 * then compresses the finished buffer and emits it through Chunk, which checksums with the shared
 * CRC table.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Orvex.Tools.SoundGen;

/// <summary>
/// Draws a clip for listening with the eyes: the waveform (min and max per column, the RMS band lighter, the
/// 0.9 peak ceiling as lines) above a spectrogram (0 to 11 kHz, a log-magnitude Hann-windowed short-time
/// transform, 0 to −80 dB), written as an RGB PNG.
/// </summary>
internal static class Plot
{
    private const int WIDTH = 900;
    private const int WAVE_HEIGHT = 220;
    private const int SPEC_HEIGHT = 256;
    private const int FFT = 512;

    public static void Write(string path, float[] samples, int rate)
    {
        int height = WAVE_HEIGHT + SPEC_HEIGHT;
        byte[] rgb = new byte[WIDTH * height * 3];
        Waveform(rgb, samples);
        Spectrogram(rgb, samples, rate);
        WritePng(path, rgb, WIDTH, height);
    }

    /// <summary>
    /// Does no clipping: an x of WIDTH or more would land in the next row, so callers keep
    /// coordinates in range.
    /// </summary>
    private static void Set(byte[] rgb, int x, int y, byte r, byte g, byte b)
    {
        int i = (y * WIDTH + x) * 3;
        rgb[i] = r;
        rgb[i + 1] = g;
        rgb[i + 2] = b;
    }

    private static void Waveform(byte[] rgb, float[] s)
    {
        int mid = WAVE_HEIGHT / 2;
        // Full scale spans 106 pixels each side of the middle, so the 0.9 lines fall at rows 15
        // and 205.
        float scale = (WAVE_HEIGHT / 2 - 4) / 1f;
        for (int x = 0; x < WIDTH; x++)
        {
            for (int y = 0; y < WAVE_HEIGHT; y++)
            {
                Set(rgb, x, y, 24, 26, 34);
            }
            Set(rgb, x, mid, 70, 74, 90);
            Set(rgb, x, mid - (int)(0.9f * scale), 150, 60, 60);
            Set(rgb, x, mid + (int)(0.9f * scale), 150, 60, 60);
            // The long product keeps x * s.Length from overflowing int on clips beyond about 2.4
            // million samples.
            int a = (int)((long)x * s.Length / WIDTH);
            // At least one sample per column, so clips shorter than 900 samples repeat samples
            // instead of leaving gaps.
            int b = Math.Max(a + 1, (int)((long)(x + 1) * s.Length / WIDTH));
            float lo = 0f, hi = 0f;
            double sq = 0;
            for (int i = a; i < b && i < s.Length; i++)
            {
                lo = MathF.Min(lo, s[i]);
                hi = MathF.Max(hi, s[i]);
                sq += s[i] * s[i];
            }
            float rms = (float)Math.Sqrt(sq / Math.Max(1, b - a));
            // Rows grow downwards, so the highest sample gives the first row: hi = 0.5 starts at
            // 110 - 53 = 57.
            for (int y = mid - (int)(hi * scale); y <= mid - (int)(lo * scale); y++)
            {
                Set(rgb, x, Math.Clamp(y, 0, WAVE_HEIGHT - 1), 90, 170, 240);
            }
            // Painted after the min-max bar, since later pixels overwrite earlier ones.
            for (int y = mid - (int)(rms * scale); y <= mid + (int)(rms * scale); y++)
            {
                Set(rgb, x, Math.Clamp(y, 0, WAVE_HEIGHT - 1), 190, 225, 255);
            }
        }
    }

    private static void Spectrogram(byte[] rgb, float[] s, int rate)
    {
        float[] re = new float[FFT];
        float[] im = new float[FFT];
        for (int x = 0; x < WIDTH; x++)
        {
            // Same column-to-sample mapping as the waveform, which keeps the two pictures aligned
            // in time.
            int centre = (int)((long)x * s.Length / WIDTH);
            for (int i = 0; i < FFT; i++)
            {
                int j = centre - FFT / 2 + i;
                float w = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * i / (FFT - 1));
                re[i] = j >= 0 && j < s.Length ? s[j] * w : 0f;
                // Fft left its output here for the previous column, so the imaginary part must be
                // cleared.
                im[i] = 0f;
            }
            Fft(re, im);
            for (int y = 0; y < SPEC_HEIGHT; y++)
            {
                // Flips the axis so bin 0 sits on the bottom row; with 256 rows and FFT / 2 = 256,
                // each row shows one bin.
                int bin = (SPEC_HEIGHT - 1 - y) * (FFT / 2) / SPEC_HEIGHT;
                // A full-scale sine centred on a bin peaks near FFT / 4 = 128 under the Hann
                // window, so it reads as about 0 dB.
                float mag = MathF.Sqrt(re[bin] * re[bin] + im[bin] * im[bin]) / (FFT / 4f);
                // The floor avoids the logarithm of zero in silence; a magnitude of 0.01 gives -40
                // dB and v = 0.5.
                float db = 20f * MathF.Log10(MathF.Max(mag, 1e-6f));
                float v = Math.Clamp((db + 80f) / 80f, 0f, 1f);
                // Dark blue through magenta and orange to pale yellow.
                byte r = (byte)(255 * Math.Clamp(v * 1.6f - 0.1f, 0f, 1f));
                byte g = (byte)(255 * Math.Clamp(v * 1.8f - 0.8f, 0f, 1f));
                byte b = (byte)(255 * Math.Clamp(0.25f + v * 1.2f - v * v * 1.3f, 0f, 1f));
                Set(rgb, x, WAVE_HEIGHT + y, r, g, b);
            }
        }
        // A tick every kHz on the left edge.
        for (int k = 1; k * 1000 < rate / 2; k++)
        {
            // At a rate of 22050, the 1 kHz tick is 23 rows above the bottom, at row 452.
            int y = WAVE_HEIGHT + SPEC_HEIGHT - 1 - (int)(k * 1000f / (rate / 2f) * SPEC_HEIGHT);
            for (int x = 0; x < (k % 5 == 0 ? 18 : 8); x++)
            {
                Set(rgb, x, y, 255, 255, 255);
            }
        }
    }

    /// <summary>In-place radix-2 transform.</summary>
    private static void Fft(float[] re, float[] im)
    {
        // Must be a power of two, with im equally long.
        int n = re.Length;
        // Reorders into bit-reversed index order, j being i with its bits mirrored: for n = 512, i
        // = 1 pairs with 256. Swapping only when i < j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        // Each pass merges neighbouring transforms of len / 2 into one of len, which relies on the
        // reordering above.
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
            {
                for (int k = 0; k < len / 2; k++)
                {
                    float wr = (float)Math.Cos(ang * k), wi = (float)Math.Sin(ang * k);
                    int a = i + k, b = i + k + len / 2;
                    float xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    // The b half is written first because it needs the old value at a.
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
            }
        }
    }

    private static readonly uint[] CRC = BuildCrc();

    private static void WritePng(string path, byte[] rgb, int w, int h)
    {
        using FileStream file = File.Create(path);
        file.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        byte[] ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel, then colour type 2 for RGB; the three bytes left at zero select
        // the standard compression and filter methods and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(file, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // Disposing the compressor flushes its last bytes, so this block must close before raw
            // is read; leaveOpen keeps raw usable.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (int y = 0; y < h; y++)
                {
                    // Every PNG row starts with a filter type, 0 meaning unfiltered.
                    z.WriteByte(0);
                    z.Write(rgb, y * w * 3, w * 3);
                }
            }
            Chunk(file, "IDAT", raw.ToArray());
        }
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        byte[] head = new byte[8];
        // The length counts only the data, and the checksum below covers type and data but not the
        // length.
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++)
        {
            head[4 + i] = (byte)type[i];
        }
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFFu;
        for (int i = 4; i < 8; i++)
        {
            crc = CRC[(crc ^ head[i]) & 0xFF] ^ (crc >> 8);
        }
        foreach (byte b in data)
        {
            crc = CRC[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        byte[] tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    private static uint[] BuildCrc()
    {
        uint[] t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Processes the lowest bit first, matching the right shifts in Chunk; entry 128
                // becomes 0xEDB88320 on the eighth step.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }
}
