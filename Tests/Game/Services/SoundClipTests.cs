using System.Buffers.Binary;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex.Tests.Game.Services;

/// <summary>The committed clip library: loud enough to hear, never clipping, no clicks, every clip in use.</summary>
public class SoundClipTests
{
    private static readonly string SOUNDS = Path.Combine(ResourceCache.DefaultRoot(), "Sounds");

    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (string f in Directory.EnumerateFiles(SOUNDS, "*.wav", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetRelativePath(SOUNDS, f));
        }
        return data;
    }

    private static float[] Samples(string file)
    {
        byte[] d = File.ReadAllBytes(Path.Combine(SOUNDS, file));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(d, 0, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(d.AsSpan(22)));   // mono
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(d.AsSpan(34)));  // 16-bit
        int n = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(40)) / 2;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            s[i] = BinaryPrimitives.ReadInt16LittleEndian(d.AsSpan(44 + i * 2)) / 32768f;
        }
        return s;
    }

    private static float Db(float v) => 20f * MathF.Log10(MathF.Max(v, 1e-9f));

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_StaysWithinItsLoudnessBounds_AndStartsAndEndsWithoutAClick(string file)
    {
        float[] s = Samples(file);
        float peak = s.Max(MathF.Abs);
        float rms = MathF.Sqrt(s.Sum(v => v * v) / s.Length);
        bool music = file.StartsWith("Musics", StringComparison.Ordinal);
        // Peak: between -6 and -0.9 dBFS, so every clip has the same headroom under full scale.
        Assert.InRange(Db(peak), -6f, -0.9f);
        // RMS over the whole clip: a short blip may be quieter than a sustained stinger, but none vanishes or blares.
        Assert.InRange(Db(rms), music ? -18f : -22f, music ? -10f : -8f);
        if (music)
        {
            // A loop joins its end to its start: no jump between them.
            Assert.InRange(MathF.Abs(s[0] - s[^1]), 0f, 0.05f);
        }
        else
        {
            Assert.InRange(MathF.Abs(s[0]), 0f, 0.02f);
            Assert.InRange(s[^64..].Max(MathF.Abs), 0f, 0.01f);
        }
    }

    [Fact]
    public void EveryCue_NamesClipsOfTheLibrary_AndEveryEffectClipIsHeardSomewhere()
    {
        using var t = new TestWorld();
        SoundBankSO bank = t.world.resources.Load<SoundBankSO>("Sounds/Cues")!;
        var effects = Directory.EnumerateFiles(Path.Combine(SOUNDS, "Effects"), "*.wav").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        var used = new HashSet<string?>();
        foreach (SoundCue c in bank.cues)
        {
            Assert.NotEmpty(c.clips);
            Assert.All(c.clips, clip => Assert.Contains(clip, effects));
            Assert.InRange(c.volume, 0.05f, 1f);
            Assert.True(c.pitch.X <= c.pitch.Y && c.pitch.X > 0.5f && c.pitch.Y < 1.5f, c.name);
            used.UnionWith(c.clips);
        }
        Assert.Equal(bank.cues.Length, bank.cues.Select(c => c.name).Distinct().Count());
        Assert.Empty(effects.Except(used));
    }
}
