using System.Numerics;
using Orvex.Desktop;
using Orvex.Engine;

namespace Orvex.Tests.Desktop;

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
        audio.PauseVoice(b, true);
        audio.Update();
        audio.PauseVoice(b, false);
        audio.Update();
        audio.StopVoice(a);
        audio.StopVoice(b);
        audio.StopVoice(b); // a second stop is harmless
        Assert.Equal(0, audio.voiceCount);
    }
}
