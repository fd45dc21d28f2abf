/*
 * Exercises the Raylib sound backend on a real audio device where there is one. The first test
 * starts, changes and stops voices directly, or checks how the backend behaves without a device.
 * The second drives a full set of voices through HeldAudio and measures the managed memory this
 * takes, which must be none after a warm-up.
 */
using System.Numerics;
using Orvex.Desktop;
using Orvex.Engine;

namespace Orvex.Tests.Desktop;

/// <summary>
/// xUnit runs the classes of one collection one after another, so no other class in it runs beside
/// these tests.
/// </summary>
[Collection(WindowCollection.NAME)]
public class RaylibAudioTests
{
    [Fact]
    public void GameClips_SoundThroughTheDevice_OrTheBackendIsSilentAfterOneWarning()
    {
        var cache = new ResourceCache(ResourceCache.DefaultRoot());
        AudioClip click = cache.Load<AudioClip>("Sounds/Effects/Click")!;
        Assert.True(click.length > 0f);
        var output = new StringWriter();
        using RaylibAudio audio = RaylibAudio.Open(output);
        var settings = new AudioVoiceSettings(0.8f, 1.2f, false, new Vector3(3f, 0f, 0f), 1f, 1f, 20f, AudioRolloffMode.Logarithmic);
        // Without a device the test still checks something: opening wrote exactly one line, and
        // starting a voice returns 0, the id that stands for no voice.
        if (!audio.isAvailable)
        {
            Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal(0, audio.StartVoice(click, settings, 0f));
            return;
        }
        Assert.Equal("", output.ToString());
        audio.SetListener(Vector3.Zero, Quaternion.Identity);
        int a = audio.StartVoice(click, settings, 0f);
        int b = audio.StartVoice(click, settings with { loop = true }, 0f); // one clip, two voices at once
        Assert.True(a > 0 && b > 0 && a != b);
        audio.UpdateVoice(a, settings with { volume = 0.3f });
        // An Update follows both the pause and the resume, so the backend works through each
        // state.
        audio.PauseVoice(b, true);
        audio.Update();
        audio.PauseVoice(b, false);
        audio.Update();
        audio.StopVoice(a);
        audio.StopVoice(b);
        audio.StopVoice(b); // a second stop is harmless
        // No Update runs between the stops and this count, so a stopped voice has to leave it at
        // once.
        Assert.Equal(0, audio.voiceCount);
    }

    /// <summary>
    /// The busiest sound a match makes, and more: as many voices at once as the backend prepares, of the game's
    /// clips, started (through the replay's hold, as the window plays them), moved, paused and stopped, allocate
    /// nothing once each clip has sounded.
    /// </summary>
    [Fact]
    public void VoicesOfPreparedClips_StartAndStopWithoutAllocating()
    {
        using RaylibAudio audio = RaylibAudio.Open(TextWriter.Null);
        if (!audio.isAvailable)
        {
            return; // no device: nothing plays, nothing is kept
        }
        var cache = new ResourceCache(ResourceCache.DefaultRoot());
        AudioClip[] clips = Directory.GetFiles(Path.Combine(cache.root, "Sounds", "Effects"), "*.wav").Order(StringComparer.Ordinal)
            .Select(f => cache.Load<AudioClip>("Sounds/Effects/" + Path.GetFileNameWithoutExtension(f))!).ToArray();
        Assert.True(clips.Length >= 8);
        var held = new Orvex.Desktop.Replay.HeldAudio(audio);
        var settings = new AudioVoiceSettings(0.5f, 1f, false, new Vector3(2f, 0f, 1f), 1f, 1f, 20f, AudioRolloffMode.Logarithmic);
        // Warm-up: whatever loading and first use allocate happens here, before the counter is
        // read.
        foreach (AudioClip c in clips)
        {
            held.Prepare(c);
            held.StopVoice(held.StartVoice(c, settings, 0f)); // its first sound loads it
        }
        var voices = new int[RaylibAudio.PREPARED_VOICES];
        // Counts this thread's managed allocations only. The id array above is created before the
        // reading so that it is not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The second round starts its voices after the first has stopped all of its own, so reuse
        // is measured as well.
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < voices.Length; i++)
            {
                voices[i] = held.StartVoice(clips[i % clips.Length], settings with { loop = i % 3 == 0 }, 0f);
            }
            for (int i = 0; i < voices.Length; i++)
            {
                held.UpdateVoice(voices[i], settings with { position = new Vector3(i, 0f, 0f) });
                held.PauseVoice(voices[i], i % 2 == 0);
            }
            audio.Update();
            // At this point the even voices are paused and the odd ones are not, so hold and
            // release meet both kinds.
            held.held = true;
            held.held = false;
            foreach (int v in voices)
            {
                held.StopVoice(v);
            }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Checked after the measurement, since assertions may allocate. Without this check, voices
        // refused with 0 could pass as allocating nothing.
        Assert.All(voices, v => Assert.True(v > 0));
        Assert.Equal(0, audio.voiceCount);
        Assert.Equal(0, allocated);
    }
}
