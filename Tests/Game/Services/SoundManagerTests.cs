/*
 * Exercises SoundManager's direct calls for effects and music, below the level of cues: source
 * reuse, throttling, looping, error lines and the on/off switches. Make builds a services world
 * with a manager; each test then plays by clip name and checks both the manager's AudioSource
 * objects and the voices of the headless device. An effect's source is kept under a key made of
 * the clip name followed by an optional element name, and later calls find it by that key.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex.Tests.Game.Services;

public class SoundManagerTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do with a using on
    /// the discarded name. Neither a cue bank nor a listener is set up here.
    /// </summary>
    private static (ServicesWorld s, SoundManager sound) Make(OVConfig? config = null)
    {
        var s = new ServicesWorld(config);
        SoundManager sound = s.AddSound();
        return (s, sound);
    }

    [Fact]
    public void Library_HoldsEveryClipOfBothFolders_ByName()
    {
        (ServicesWorld s, SoundManager sound) = Make();
        using var _ = s;
        Assert.Contains("Dunk", sound.library.effects.Keys);
        // The whole key list is compared, so adding or removing a music track means changing this
        // line.
        Assert.Equal(new[] { "Groove", "Home" }, sound.library.musics.Keys.Order());
        Assert.InRange(sound.library.musics["Groove"].length, 15.99f, 16.01f);
        Assert.Equal("SoundResourcesManager", sound.library.sceneObject.name);
        Assert.Same(sound.transform, sound.library.transform.parent);
    }

    [Fact]
    public void SameKey_IsThrottledForDelta_DifferentKeysSoundOnTheirOwnSources()
    {
        (ServicesWorld s, SoundManager sound) = Make();
        using var _ = s;
        HeadlessAudio audio = s.platform.headlessAudio;
        sound.PlayEffect("Hit");
        s.t.Step(1, 0.02f);
        sound.PlayEffect("Hit");
        // At 0.02 s the repeat is refused, at 0.04 s it is heard. The refused call does not
        // restart the wait: otherwise the last one would again come only 0.02 s after it.
        Assert.Single(audio.VoicesOf("Hit"));
        s.t.Step(1, 0.02f);
        sound.PlayEffect("Hit");
        Assert.Equal(2, audio.VoicesOf("Hit").Count());

        // Both play in the same frame, since the throttle looks at the key and these are Whoosha
        // and Whooshb.
        sound.PlayEffect("Whoosh", 0.5f, "a");
        sound.PlayEffect("Whoosh", 0.5f, "b");
        Assert.Equal(2, audio.VoicesOf("Whoosh").Count());
        Assert.NotSame(sound.GetEffectAudioSource("Whoosha"), sound.GetEffectAudioSource("Whooshb"));
        // The object is named after the clip alone; the element name is part of the key only.
        Assert.Equal("AudioSourceEffects-Whoosh", sound.GetEffectAudioSource("Whoosha")!.name);
        Assert.Equal(0.5f, audio.VoicesOf("Whoosh").First().volume);
    }

    [Fact]
    public void LoopingEffect_PausesResumesAndStops_ByElementKey()
    {
        (ServicesWorld s, SoundManager sound) = Make();
        using var _ = s;
        sound.PlayEffect("Whoosh", 1f, 1.5f, true, "engine");
        AudioSource src = sound.GetEffectAudioSource("Whooshengine")!;
        Assert.True(src.isPlaying && src.loop);
        Assert.Equal(1.5f, src.pitch);
        sound.PauseEffect("Whooshengine");
        Assert.True(src.isPaused);
        sound.UnPauseEffect("Whooshengine");
        Assert.True(src.isPlaying);
        sound.StopEffect("Whooshengine");
        Assert.False(src.isPlaying);
        Assert.Empty(s.Errors());

        // A key with no source is passed over without an error line, unlike a known effect that
        // does not loop.
        sound.PauseEffect("unknown");
        Assert.Empty(s.Errors());
    }

    [Fact]
    public void Failures_WriteTheirErrorLinesVerbatim_AndChangeNothing()
    {
        (ServicesWorld s, SoundManager sound) = Make();
        using var _ = s;
        sound.PlayEffect("Hit");
        // Hit has a source by now but does not loop, so pausing and resuming it log one line each.
        sound.PauseEffect("Hit");
        sound.UnPauseEffect("Hit");
        sound.PlayEffect("Nope");
        sound.StopEffect("Nope");
        // The lookup logs a line of its own, the third for Nope after play and stop. The expected
        // list follows the order of the calls.
        Assert.Null(sound.GetEffectAudioSource("Nope"));
        sound.PlayMusic("Silence");
        Assert.Equal(new[]
        {
            "[SOUNDMANAGER] EFFECT NOT FOUND OR NOT LOOPING Hit",
            "[SOUNDMANAGER] EFFECT NOT FOUND OR NOT LOOPING Hit",
            "[SOUNDMANAGER] EFFECT NOT FOUND Nope",
            "[SOUNDMANAGER] EFFECT NOT FOUND Nope",
            "[SOUNDMANAGER] EFFECT NOT FOUND Nope",
            "[SOUNDMANAGER] MUSIC NOT FOUND Silence",
        }, s.Errors());
        // The failed PlayMusic still leaves a music source behind, only without a clip.
        Assert.Null(sound.musicSource!.clip);
    }

    /// <summary>
    /// The build flag and the user setting must both be on. Two voices are expected then, one
    /// effect and one track; otherwise not even the music source is made.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void Effects_AndMusic_ObeyTheBuildFlagAndTheUserSetting(bool buildFlag, bool userSetting, bool heard)
    {
        (ServicesWorld s, SoundManager sound) = Make(new OVConfig { SoundEffect = buildFlag, SoundMusic = buildFlag });
        using var _ = s;
        s.data.SetSoundEffect(userSetting);
        s.data.SetSoundMusic(userSetting);
        sound.PlayEffect("Hit");
        sound.PlayMusic("Groove", 0.6f);
        Assert.Equal(heard ? 2 : 0, s.platform.headlessAudio.voices.Count);
        Assert.Equal(heard, sound.musicSource != null);
        Assert.Empty(s.Errors());
    }

    [Fact]
    public void Music_StaysPausedWhileSwitchedOff_AndCheckResumesIt()
    {
        (ServicesWorld s, SoundManager sound) = Make();
        using var _ = s;
        // Pausing and resuming before any track has played must neither throw nor create a source.
        sound.PauseMusic();
        sound.UnPauseMusic();
        Assert.Null(sound.musicSource);

        sound.PlayMusic("Groove", 0.6f);
        AudioSource music = sound.musicSource!;
        Assert.Equal(("AudioSourceMusics", true, 0.6f), (music.name, music.loop, music.volume));
        sound.PauseMusic();
        s.data.SetSoundMusic(false);
        // Resuming is refused while the setting is off, so the track stays paused until the
        // setting is back on and the check has run.
        sound.UnPauseMusic();
        Assert.True(music.isPaused);
        s.data.SetSoundMusic(true);
        // The check works both ways: it resumes a paused track when the setting is on and pauses a
        // playing one when it is off.
        sound.CheckStartStopMusic();
        Assert.True(music.isPlaying);
        s.data.SetSoundMusic(false);
        sound.CheckStartStopMusic();
        Assert.True(music.isPaused);

        sound.StopMusic();
        Assert.Null(music.clip);
        Assert.False(music.isPlaying);
    }

    [Fact]
    public void SpatialEffect_StaysUnderItsParent_AndARemovedParentGetsAFreshSource()
    {
        (ServicesWorld s, SoundManager sound) = Make();
        using var _ = s;
        SceneObject ball = s.world.CreateObject("Ball");
        ball.transform.position = new Vector3(4, 1, 2);
        sound.PlayEffect("Bounce", 1f, 1f, ball.transform, 25f);
        AudioSource src = sound.GetEffectAudioSource("Bounce")!;
        Assert.Same(ball.transform, src.transform.parent);
        // Passing a parent and a distance makes the source fully spatial, with 25 as its maximum
        // distance and a custom falloff.
        Assert.Equal((1f, 25f, AudioRolloffMode.Custom), (src.spatialBlend, src.maxDistance, src.rolloffMode));

        // Three frames let the throttle on Bounce run out before the next play.
        s.t.Step(3);
        ball.transform.position = new Vector3(-3, 0, 0);
        // The short call names no parent, yet it finds the source by key and leaves it under the
        // ball, so the sound comes from the ball's new place.
        sound.PlayEffect("Bounce");
        Assert.Same(src, sound.GetEffectAudioSource("Bounce"));
        Assert.Same(ball.transform, src.transform.parent);
        s.t.Step();
        Assert.Equal(new Vector3(-3, 0, 0), s.platform.headlessAudio.VoicesOf("Bounce").Last().position);

        // The source is a child of the ball and goes with it. The next play must notice this and
        // make a new one under the manager.
        s.world.Destroy(ball);
        s.t.Step(3);
        sound.PlayEffect("Bounce");
        AudioSource fresh = sound.GetEffectAudioSource("Bounce")!;
        Assert.NotSame(src, fresh);
        Assert.Same(sound.transform, fresh.transform.parent);
    }
}
