using System.Buffers.Binary;
using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>
/// A clip's loudest sample in each window of <see cref="WINDOW"/> samples, and from each window to its end:
/// what a voice adds to the mix at any moment and can still add. Read from the WAV data once, when the
/// library loads.
/// </summary>
public sealed class SoundPeaks
{
    public const int WINDOW = 512;

    private readonly float[] _window;
    private readonly float[] _fromWindow;

    private SoundPeaks(float[] window, int frequency)
    {
        _window = window;
        _fromWindow = (float[])window.Clone();
        for (int w = _fromWindow.Length - 2; w >= 0; w--)
        {
            _fromWindow[w] = MathF.Max(_fromWindow[w], _fromWindow[w + 1]);
        }
        this.frequency = frequency;
    }

    /// <summary>Seconds of clip one window covers.</summary>
    public float windowSeconds => WINDOW / (float)frequency;

    /// <summary>The clip's length as its windows cover it.</summary>
    public float length => _window.Length * windowSeconds;

    /// <summary>The clip's peak (1 when its samples could not be read: assume the worst).</summary>
    public float peak => _fromWindow.Length > 0 ? _fromWindow[0] : 0f;

    public int frequency { get; }

    /// <summary>The highest sample magnitude (0 to 1) at or after <paramref name="seconds"/> into the clip; 0 past its end.</summary>
    public float Remaining(double seconds)
    {
        if (seconds <= 0)
        {
            return peak;
        }
        double w = seconds * frequency / WINDOW;
        return w >= _fromWindow.Length ? 0f : _fromWindow[(int)w];
    }

    /// <summary>The highest sample magnitude anywhere in [<paramref name="seconds"/>, <paramref name="seconds"/> + <paramref name="span"/>] of the clip; 0 outside it.</summary>
    public float Around(double seconds, double span)
    {
        double scale = frequency / (double)WINDOW;
        int a = (int)Math.Floor(Math.Max(0, seconds) * scale);
        int b = (int)Math.Floor((seconds + span) * scale);
        if (b < 0 || a >= _window.Length)
        {
            return 0f;
        }
        b = Math.Min(b, _window.Length - 1);
        float m = 0f;
        for (int i = a; i <= b; i++)
        {
            m = MathF.Max(m, _window[i]);
        }
        return m;
    }

    /// <summary>Reads 8- or 16-bit PCM; any other encoding (or an unreadable file) counts as full scale throughout.</summary>
    public static SoundPeaks Of(AudioClip clip)
    {
        int rate = clip.frequency > 0 ? clip.frequency : 22050;
        float[]? env = clip.filePath != null ? Read(clip.filePath) : null;
        if (env == null)
        {
            int n = Math.Max(1, (int)Math.Ceiling(clip.length * rate / WINDOW));
            env = new float[n];
            Array.Fill(env, 1f);
        }
        return new SoundPeaks(env, rate);
    }

    private static float[]? Read(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        if (data.Length < 12 || data[0] != 'R' || data[8] != 'W')
        {
            return null;
        }
        int channels = 0, bits = 0, format = 0;
        for (int pos = 12; pos + 8 <= data.Length;)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4, 4));
            if (size < 0)
            {
                return null;
            }
            if (data[pos] == 'f' && data[pos + 1] == 'm' && data[pos + 2] == 't' && pos + 24 <= data.Length)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(pos + 8, 2));
                channels = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(pos + 10, 2));
                bits = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(pos + 22, 2));
            }
            else if (data[pos] == 'd' && data[pos + 1] == 'a' && data[pos + 2] == 't' && data[pos + 3] == 'a')
            {
                if (format != 1 || channels <= 0 || (bits != 8 && bits != 16))
                {
                    return null;
                }
                int bytes = bits / 8;
                int frames = Math.Min(size, data.Length - pos - 8) / (bytes * channels);
                return Envelope(data.AsSpan(pos + 8), frames, channels, bytes);
            }
            pos += 8 + size + (size & 1);
        }
        return null;
    }

    private static float[] Envelope(ReadOnlySpan<byte> pcm, int frames, int channels, int bytes)
    {
        var env = new float[Math.Max(1, (frames + WINDOW - 1) / WINDOW)];
        for (int f = 0; f < frames; f++)
        {
            for (int c = 0; c < channels; c++)
            {
                int at = (f * channels + c) * bytes;
                float v = bytes == 2 ? Math.Abs(BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(at, 2)) / 32768f) : Math.Abs((pcm[at] - 128) / 128f);
                int w = f / WINDOW;
                if (v > env[w])
                {
                    env[w] = v;
                }
            }
        }
        return env;
    }
}
