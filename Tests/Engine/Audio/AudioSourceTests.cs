/*
 * Checks audio sources by driving them in a test world and reading back what reached the headless
 * audio backend, which records a voice for each sound that starts. A test puts a source in the
 * world, sets its clip and settings, calls it, then steps the world so that playback time advances
 * and changes are pushed to the voices. Assertions compare two views of the same sound: the
 * source's own state, such as time and isPlaying, and the voice record, with its start, stop,
 * position and settings. The second class needs no world, since it calls the distance and panning
 * functions directly with hand-made settings.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine.Audio;

public class AudioSourceTests
{
    private static AudioClip Clip(string name, float length) => new() { name = name, length = length, channels = 1, frequency = 22050 };

    /// <summary>
    /// The component is added before a clip is assigned, so nothing sounds yet when a test gets its
    /// source, and voice counts start from zero.
    /// </summary>
    private static AudioSource Source(TestWorld t, string name = "src", Transform? parent = null)
    {
        SceneObject o = t.world.CreateObject(name, parent);
        var s = o.AddComponent<AudioSource>();
        return s;
    }

    /// <summary>
    /// Playing time is clip length divided by pitch: the 0.5 second clip lasts 0.25 seconds at
    /// pitch 2 and 1 second at pitch 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5)]
    [InlineData(2f, 0.25)]
    [InlineData(0.5f, 1.0)]
    public void Play_SoundsUntilClipEnds_ScaledByPitch(float pitch, double expectedEnd)
    {
        using var t = new TestWorld();
        AudioSource s = Source(t);
        t.Step();
        s.clip = Clip("beep", 0.5f);
        s.pitch = pitch;
        s.volume = 0.7f;
        // Read with no step between it and Play, so the voice's start time can be compared
        // exactly.
        double start = t.world.clock.realTime;
        s.Play();

        HeadlessVoice v = Assert.Single(t.platform.headlessAudio.voices);
        Assert.Equal(("beep", 0.7f, pitch, false), (v.clipName, v.volume, v.pitch, v.loop));
        Assert.Equal(start, v.startTime);

        // The two checks bracket the end. At pitch 2 they fall at about 0.20 and 0.30 seconds,
        // around the expected 0.25.
        t.StepSeconds((float)expectedEnd - 0.05f);
        Assert.True(s.isPlaying);
        Assert.Null(v.stopTime);
        t.StepSeconds(0.1f);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        // The end is noticed while stepping, so the recorded stop may come up to two frames after
        // the computed end, but not before it.
        Assert.InRange(v.stopTime!.Value - start, expectedEnd, expectedEnd + 2 * TestWorld.FRAME);
    }

    [Fact]
    public void OneShotsOverAndOver_WithoutKeptRecords_ReuseTheirVoices_AndAllocateNothing()
    {
        using var t = new TestWorld();
        HeadlessAudio audio = t.platform.headlessAudio;
        // With this off, a stopped voice leaves the voices list, which is why the list is empty
        // after the volleys.
        audio.keepStopped = false;
        AudioSource s = Source(t);
        AudioClip hit = Clip("hit", 0.1f);
        AudioClip thud = Clip("thud", 0.25f);
        // The closing 0.3 second step outlasts the longer clip of 0.25 seconds, so all three
        // voices have ended before the next volley and can be reused by it.
        void Volley()
        {
            s.PlayOneShot(hit);
            s.PlayOneShot(thud, 0.5f);
            s.PlayOneShot(hit);
            t.StepSeconds(0.3f);
        }
        // These rounds run before the measurement, so that first-time allocations are not counted
        // against the measured volley.
        for (int i = 0; i < 3; i++)
        {
            Volley();
        }
        Allocations.AssertNone(Volley, what: "one-shots");
        Assert.Empty(audio.voices);

        // A reused record starts clean: its own clip, settings and times, nothing left of the last voice.
        double start = t.world.clock.realTime;
        s.PlayOneShot(thud, 0.5f);
        HeadlessVoice v = Assert.Single(audio.voices);
        Assert.Equal(("thud", 0.5f, (double?)null, 0, start), (v.clipName, v.volume, v.stopTime, v.pauseCount, v.startTime));
    }

    [Fact]
    public void Looping_PauseHoldsTime_UnPauseResumes_StopSilences()
    {
        using var t = new TestWorld();
        AudioSource s = Source(t);
        s.clip = Clip("loop", 1f);
        s.loop = true;
        s.Play();
        t.StepSeconds(1.5f);
        Assert.True(s.isPlaying);
        // 1.5 seconds into a 1 second loop wraps to about 0.5; the margin absorbs rounding to
        // whole frames.
        Assert.InRange(s.time, 0.45f, 0.55f);

        s.Pause();
        float held = s.time;
        t.StepSeconds(2f);
        Assert.False(s.isPlaying);
        Assert.True(s.isPaused);
        Assert.Equal(held, s.time);
        HeadlessVoice v = Assert.Single(t.platform.headlessAudio.voices);
        Assert.True(v.paused);

        // Resuming must act on the voice that was paused, not start another, so the same record is
        // checked here, with no step in between.
        s.UnPause();
        Assert.False(v.paused);
        t.StepSeconds(0.25f);
        Assert.InRange(s.time, held + 0.2f, held + 0.3f);

        s.Stop();
        Assert.False(s.isPlaying);
        // Stopped records stay in the voices list here, so the earlier reference still shows when
        // the voice stopped, while Sounding leaves it out.
        Assert.NotNull(v.stopTime);
        Assert.Equal(1, v.pauseCount);
        Assert.Empty(t.platform.headlessAudio.Sounding());
    }

    [Fact]
    public void Sound_RunsOnRealTime_AtTimeScaleZero()
    {
        using var t = new TestWorld();
        AudioSource s = Source(t);
        s.clip = Clip("beep", 0.3f);
        s.Play();
        // Scaled time stands still from here on, yet the 0.3 second clip must still run out within
        // the 0.5 seconds stepped.
        t.world.clock.timeScale = 0f;
        t.StepSeconds(0.5f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void OneShots_Overlap_EachEndsOnItsOwn_AndStopSilencesAll()
    {
        using var t = new TestWorld();
        AudioSource s = Source(t);
        s.clip = Clip("music", 10f);
        s.loop = true;
        s.Play();
        s.PlayOneShot(Clip("short", 0.2f), 0.5f);
        s.PlayOneShot(Clip("long", 1f));
        HeadlessAudio audio = t.platform.headlessAudio;
        Assert.Equal(3, audio.Sounding().Count());
        // The source itself loops, but a one-shot must not inherit that, or it would never end by
        // itself. Its volume comes from the call's second argument.
        Assert.False(audio.VoicesOf("short").Single().loop);
        Assert.Equal(0.5f, audio.VoicesOf("short").Single().volume);

        t.StepSeconds(0.5f);
        // At 0.5 seconds the 0.2 second clip is over and the 1 second clip is not. The looping
        // main clip sounds too but is not part of oneShotCount, hence 1.
        Assert.Equal(new[] { "music", "long" }, audio.Sounding().Select(v => v.clipName));
        Assert.Equal(1, s.oneShotCount);

        s.Stop();
        Assert.Empty(audio.Sounding());
        Assert.Equal(0, s.oneShotCount);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Voice_FollowsTransform_AndCarriesSpatialSettings()
    {
        using var t = new TestWorld();
        SceneObject parent = t.world.CreateObject("parent");
        AudioSource s = Source(t, "src", parent.transform);
        s.transform.localPosition = new Vector3(0, 1, 0);
        s.clip = Clip("hum", 5f);
        s.loop = true;
        s.spatialBlend = 1f;
        s.maxDistance = 12f;
        s.rolloffMode = AudioRolloffMode.Custom;
        s.Play();
        t.Step();

        parent.transform.position = new Vector3(3, 0, 4);
        s.volume = 0.25f;
        t.Step();
        HeadlessVoice v = Assert.Single(t.platform.headlessAudio.voices);
        // Only the parent moved: its (3, 0, 4) plus the child's local (0, 1, 0) gives (3, 1, 4),
        // so the voice must use the world position.
        Assert.Equal(new Vector3(3, 1, 4), v.position);
        Assert.Equal((1f, 12f, AudioRolloffMode.Custom, 0.25f), (v.settings.spatialBlend, v.settings.maxDistance, v.settings.rolloffMode, v.volume));

        // Five more frames with nothing changed must send no update, so voices are written to on
        // change and not once per frame.
        int updates = v.updateCount;
        t.Step(5);
        Assert.Equal(updates, v.updateCount);
    }

    [Fact]
    public void WithoutSoundDevice_SourcesKeepTheirState_AndNothingIsHeard()
    {
        using var t = new TestWorld();
        // Set before the source exists, so no voice is ever made. The source must keep its own
        // time: 0.25 seconds, then 0.5 more after the pause, passes the 0.5 second clip.
        t.platform.headlessAudio.isAvailable = false;
        AudioSource s = Source(t);
        s.clip = Clip("beep", 0.5f);
        s.Play();
        s.PlayOneShot(Clip("tick", 0.1f));
        t.StepSeconds(0.25f);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.2f, 0.3f);
        s.Pause();
        Assert.True(s.isPaused);
        s.UnPause();
        t.StepSeconds(0.5f);
        Assert.False(s.isPlaying);
        Assert.Empty(t.platform.headlessAudio.voices);
    }

    [Fact]
    public void PlayOnAwake_PlaysOnEachEnable_AndDisablingStops()
    {
        using var t = new TestWorld();
        // The template is built outside the world, so adding and configuring the source there
        // starts nothing; the copy starts as Instantiate enables it.
        var template = new SceneObject("tpl");
        var ts = template.AddComponent<AudioSource>();
        ts.clip = Clip("ambience", 3f);
        ts.loop = true;

        AudioSource s = t.world.Instantiate(ts);
        Assert.True(s.isPlaying);
        s.sceneObject.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Empty(t.platform.headlessAudio.Sounding());
        s.sceneObject.SetActive(true);
        Assert.True(s.isPlaying);
        // Enabling again starts a new voice instead of reviving the stopped one, whose record is
        // still counted.
        Assert.Equal(2, t.platform.headlessAudio.voices.Count);

        t.world.Destroy(s.sceneObject);
        // Destruction takes effect during the step, so silence is checked only after it.
        t.Step();
        Assert.Empty(t.platform.headlessAudio.Sounding());
    }

    [Fact]
    public void InactiveSource_IgnoresPlay_AndChangingClipSilencesIt()
    {
        using var t = new TestWorld();
        AudioSource s = Source(t);
        s.enabled = false;
        s.clip = Clip("a", 1f);
        s.Play();
        Assert.False(s.isPlaying);
        Assert.Empty(t.platform.headlessAudio.voices);

        s.enabled = true;
        s.playOnAwake = false;
        s.Play();
        t.Step();
        // Assigning another clip to a playing source stops it; the new clip does not start until
        // something plays it.
        s.clip = Clip("b", 1f);
        t.Step();
        Assert.False(s.isPlaying);
        Assert.Empty(t.platform.headlessAudio.Sounding());
    }

    [Fact]
    public void Seeking_RestartsTheVoiceAtTheOffset()
    {
        using var t = new TestWorld();
        AudioSource s = Source(t);
        s.clip = Clip("song", 4f);
        s.Play();
        t.Step();
        s.time = 2.5f;
        // A seek while playing stops the current voice and starts a second at the new offset, so
        // two are recorded but one sounds.
        Assert.Equal(2, t.platform.headlessAudio.voices.Count);
        Assert.Equal(2.5f, t.platform.headlessAudio.Sounding().Single().offset);
        s.time = 99f;
        // A time past the end is clamped to the clip's length, here from 99 to 4.
        Assert.Equal(4f, s.time);
    }

    [Fact]
    public void Listener_PushesItsPose_AndTheLastEnabledOneWins()
    {
        using var t = new TestWorld();
        SceneObject cam = t.world.CreateObject("cam");
        cam.transform.position = new Vector3(1, 2, 3);
        var first = cam.AddComponent<AudioListener>();
        // No step has run yet: enabling a listener must push its pose at once.
        Assert.Equal(new Vector3(1, 2, 3), t.platform.headlessAudio.listenerPosition);

        SceneObject other = t.world.CreateObject("other");
        other.transform.position = new Vector3(-5, 0, 0);
        var second = other.AddComponent<AudioListener>();
        Assert.Same(second, AudioListener.current);
        t.Step();
        // The first listener is still enabled but no longer current, so moving it must not
        // overwrite the pose of the second.
        cam.transform.position = new Vector3(9, 9, 9);
        t.Step();
        Assert.Equal(new Vector3(-5, 0, 0), t.platform.headlessAudio.listenerPosition);

        other.SetActive(false);
        // Disabling the current listener leaves none; the role does not fall back to the first,
        // although that one is still enabled.
        Assert.Null(AudioListener.current);
        _ = first;
    }

    [Fact]
    public void SteadyState_PlayingAndMovingSources_AllocateNothing()
    {
        using var t = new TestWorld();
        var sources = new List<AudioSource>();
        for (int i = 0; i < 50; i++)
        {
            AudioSource s = Source(t, "s" + i);
            s.clip = Clip("c", 100f);
            s.loop = true;
            s.Play();
            s.PlayOneShot(Clip("o", 50f));
            sources.Add(s);
        }
        t.world.CreateObject("ears").AddComponent<AudioListener>();
        // Warm-up frames let buffers reach their working size before allocations are counted.
        t.Step(400);
        Allocations.AssertNone(() =>
        {
            for (int f = 0; f < 100; f++)
            {
                // Over 100 frames each of the 50 sources is moved twice, for example source 7 to x
                // = 7 and then x = 57, so the measured path includes position updates.
                sources[f % 50].transform.position = new Vector3(f, 0, 0);
                t.world.Step(TestWorld.FRAME);
            }
        });
    }
}

/// <summary>
/// Calls the spatial functions with plain settings values, so expected gains and pans follow from
/// arithmetic alone, with no world, clock or voices involved.
/// </summary>
public class AudioSpatialTests
{
    /// <summary>
    /// The range runs from 1 to 10. Logarithmic is minimum over distance, with distance held in the
    /// range, so 40 gives 1/10. Linear at 5.5 is (10 - 5.5) / 9 = 0.5. The custom cases match (1 -
    /// distance / 10) squared, so 5 gives 0.25.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 40f, 0.1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 5.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 20f, 0f)]
    [InlineData(AudioRolloffMode.Custom, 0f, 1f)]
    [InlineData(AudioRolloffMode.Custom, 5f, 0.25f)]
    [InlineData(AudioRolloffMode.Custom, 10f, 0f)]
    public void Attenuation_FollowsTheRolloffCurve(AudioRolloffMode mode, float distance, float expected)
    {
        var s = new AudioVoiceSettings(1f, 1f, false, Vector3.Zero, 1f, 1f, 10f, mode);
        Assert.Equal(expected, AudioSpatial.Attenuation(s, distance), 3);
    }

    [Fact]
    public void Evaluate_FlatVoiceIgnoresDistance_PlacedVoicePansToItsSide()
    {
        // With spatial blend 0, a source 50 units away, far past the maximum of 10, keeps its full
        // 0.8 volume and a centred pan.
        var flat = new AudioVoiceSettings(0.8f, 1f, false, new Vector3(50, 0, 0), 0f, 1f, 10f, AudioRolloffMode.Linear);
        AudioSpatial.Evaluate(flat, Vector3.Zero, Quaternion.Identity, out float gain, out float pan);
        Assert.Equal((0.8f, 0f), (gain, pan));

        var placed = flat with { spatialBlend = 1f, position = new Vector3(5.5f, 0, 0) };
        AudioSpatial.Evaluate(placed, Vector3.Zero, Quaternion.Identity, out gain, out pan);
        // Volume 0.8 times the linear attenuation of 0.5 at distance 5.5 gives 0.4; lying straight
        // along +x it pans fully right.
        Assert.Equal(0.4f, gain, 3);
        Assert.Equal(1f, pan, 3);

        // Turned half around, the same source is on the listener's left.
        AudioSpatial.Evaluate(placed, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), out _, out pan);
        Assert.Equal(-1f, pan, 3);
    }
}
