/*
 * Checks the cues that SoundManager plays from its bank: the clip, pitch, volume and place each
 * gets, when a repeat is refused, and how the mix is held under its ceiling. Each test builds a
 * Rig, fires cues through the static SoundManager.Cue, steps the world and reads the voices
 * recorded by the headless audio device. Cue is called with no place, with a point or with a
 * transform to follow. Since the call names no manager, a Rig has to exist before the first cue.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex.Tests.Game.Services;

public class SoundCueTests
{
    /// <summary>
    /// A services world with a sound manager, the game's cue bank and a listener. The bank must be
    /// set before a cue is fired, because cue names are looked up in it. The step at the end gives
    /// the new objects one frame before the test starts.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            s = new ServicesWorld();
            sound = s.AddSound();
            sound.bank = s.world.resources.Load<SoundBankSO>("Sounds/Cues")!;
            SceneObject ears = s.world.CreateObject("Ears");
            ears.AddComponent<AudioListener>();
            s.t.Step();
        }

        public ServicesWorld s { get; }

        public SoundManager sound { get; }

        public HeadlessAudio audio => s.platform.headlessAudio;

        public void Dispose() => s.Dispose();
    }

    [Fact]
    public void Cue_PlaysItsClipWhereItHappens_WithPitchAndClipVariedBetweenPlays()
    {
        using var r = new Rig();
        var at = new Vector3(30, 0, 0);
        var pitches = new HashSet<float>();
        string? previous = null;
        for (int i = 0; i < 12; i++)
        {
            // Six frames between plays keep the throttle from refusing a repeat, so the last voice
            // in the list is the one just started.
            SoundManager.Cue("Dribble", at);
            r.s.t.Step(6);
            HeadlessVoice v = r.audio.voices[^1];
            Assert.StartsWith("Dribble", v.clipName, StringComparison.Ordinal);
            // On the first pass previous is null, so this only bites from the second play on.
            Assert.NotEqual(previous, v.clipName);
            previous = v.clipName;
            Assert.InRange(v.pitch, 0.92f, 1.08f);
            pitches.Add(v.pitch);
            Assert.Equal((at, 1f), (v.startSettings.position, v.startSettings.spatialBlend));
        }
        // The set counts equal pitches once; ten different values out of twelve plays leave room
        // for a chance match.
        Assert.True(pitches.Count >= 10, "repeats should not share one pitch");

        SoundManager.Cue("Tick");
        HeadlessVoice tick = r.audio.VoicesOf("Tick").Single();
        // Without a place the cue is flat and unvaried: blend 0 and pitch exactly 1, against blend
        // 1 and a varying pitch for the placed one above.
        Assert.Equal((0f, 1f), (tick.startSettings.spatialBlend, tick.pitch));
        Assert.Equal(0.4f, tick.volume, 3);
        Assert.Empty(r.s.Errors());
    }

    [Fact]
    public void Cue_IsThrottledInRealTime_AndBeyondItsVoicesReplacesTheOldestCopy()
    {
        using var r = new Rig();
        r.s.world.clock.timeScale = 0.1f; // slow motion must not stretch the gap
        // Four calls give three hits: the call one frame after the first is refused, those at
        // three and six frames are heard. At scale 0.1 three frames are worth 0.3 of a frame in
        // game time, so a gap kept in game time would last ten times as long.
        SoundManager.Cue("Tackle", Vector3.Zero);
        r.s.t.Step(1);
        SoundManager.Cue("Tackle", Vector3.Zero);
        Assert.Single(r.audio.VoicesOf("Hit"));
        r.s.t.Step(2);
        SoundManager.Cue("Tackle", Vector3.Zero);
        r.s.t.Step(3);
        SoundManager.Cue("Tackle", Vector3.Zero);
        HeadlessVoice[] hits = r.audio.VoicesOf("Hit").ToArray();
        Assert.Equal(3, hits.Length);
        // Two voices: the third play stopped the first.
        Assert.NotNull(hits[0].stopTime);
        // The second and third plays are the two still sounding. The pitch range checked next is
        // 0.9 to 1.1 times 0.8, so 0.72 to 0.88.
        Assert.Equal(2, r.audio.Sounding().Count(v => v.clipName == "Hit"));
        // Started in slow motion, the tackle sounds lower.
        Assert.All(hits, h => Assert.InRange(h.pitch, 0.9f * 0.8f, 1.1f * 0.8f));
    }

    [Fact]
    public void Mix_NeverGoesOverTheCeiling_LaterPlaysAreTurnedDownOrDropped()
    {
        using var r = new Rig();
        r.sound.PlayMusic("Groove", 0.4f);
        r.s.t.Step();
        string[] loud = { "Win", "Dunk", "Tackle", "SlowMo", "Point", "Knockback", "Trap", "Splash", "Boost", "Go" };
        foreach (string cue in loud)
        {
            SoundManager.Cue(cue);
            // No step lies between the cue and this check, so the room has to be made inside the
            // Cue call itself. The 1e-4 absorbs float rounding.
            Assert.InRange(r.sound.MixLoad(), 0f, SoundManager.CEILING + 1e-4f);
        }
        // The stinger ducks the music, which comes back once it is over without overshooting the room left.
        for (int i = 0; i < 240; i++)
        {
            r.s.t.Step();
            Assert.InRange(r.sound.MixLoad(), 0f, SoundManager.CEILING + 1e-4f);
            // After 31 frames the music must be down to 0.12 at most, which is 0.3 of its 0.4.
            if (i == 30)
            {
                Assert.InRange(r.sound.musicSource!.volume, 0f, 0.4f * 0.3f);
            }
        }
        Assert.Equal(0.4f, r.sound.musicSource!.volume, 3);
        // Each later voice got at most its cue's volume, and some had to give way.
        float wanted = r.sound.bank!.cues.Sum(c => loud.Contains(c.name) ? c.volume : 0f);
        // Start volumes are summed, so a voice turned down later still counts with what it began
        // at, and a dropped cue adds nothing because it has no voice. The looping music is left
        // out.
        float got = r.audio.voices.Where(v => !v.loop).Sum(v => v.startSettings.volume);
        Assert.True(got < wanted, $"{got} of {wanted}");
    }

    [Fact]
    public void SoundSwitchedOff_PlaysNoCue_AndNoClick_AndMusicOffPlaysNoTrack()
    {
        using var r = new Rig();
        r.s.data.SetSoundEffect(false);
        r.s.data.SetSoundMusic(false);
        SoundManager.Cue("Dunk", Vector3.Zero);
        SoundManager.Cue("Win");
        Button b = r.s.world.CreateObject("B").AddComponent<Button>();
        b.Press();
        r.sound.PlayMusic("Groove", 0.5f);
        r.s.t.Step(5);
        // Five frames have passed, so a sound that started late would show here too.
        Assert.Empty(r.audio.voices);

        r.s.data.SetSoundEffect(true);
        b.Press();
        // Single also shows that nothing refused while sound was off was kept and played later.
        Assert.Equal("Click", r.audio.voices.Single().clipName);
    }

    [Fact]
    public void ButtonPress_Clicks_BackButtonsClickBack_AndASoundButtonOverridesOrSilences()
    {
        using var r = new Rig();
        Button plain = r.s.world.CreateObject("Plain").AddComponent<Button>();
        Button back = r.s.world.CreateObject("Back").AddComponent<Button>();
        // The Escape shortcut is all that sets this button apart from the plain one, and it turns
        // Click into ClickBack.
        back.shortcut = Key.Escape;
        Button skill = r.s.world.CreateObject("Skill").AddComponent<Button>();
        // A SoundButton whose cue is left unset silences the press, which is why four presses
        // leave three voices.
        skill.sceneObject.AddComponent<SoundButton>();
        Button pickup = r.s.world.CreateObject("Bell").AddComponent<Button>();
        pickup.sceneObject.AddComponent<SoundButton>().cue = "Pickup";
        foreach (Button b in new[] { plain, back, skill, pickup })
        {
            b.Press();
            r.s.t.Step(10);
        }
        Assert.Equal(new[] { "Click", "ClickBack", "Pickup" }, r.audio.voices.Select(v => v.clipName));
    }

    [Fact]
    public void UnknownCue_LogsAnError_AndSoundsNothing()
    {
        using var r = new Rig();
        SoundManager.Cue("Kazoo");
        Assert.Equal(new[] { "[SOUNDMANAGER] CUE NOT FOUND Kazoo" }, r.s.Errors());
        Assert.Empty(r.audio.voices);
    }

    [Fact]
    public void FollowingCue_MovesWithItsEmitter_AndOutlivesIt()
    {
        using var r = new Rig();
        SceneObject runner = r.s.world.CreateObject("Runner");
        runner.transform.position = new Vector3(2, 0, 0);
        SoundManager.Cue("Knockback", runner.transform);
        r.s.t.Step();
        runner.transform.position = new Vector3(6, 0, 0);
        r.s.t.Step();
        // Voices are found by clip name, not cue name: the Knockback cue plays HitHeavy.
        HeadlessVoice v = r.audio.VoicesOf("HitHeavy").Single();
        Assert.Equal(new Vector3(6, 0, 0), v.position);
        r.s.world.Destroy(runner);
        r.s.t.Step();
        // A null stopTime means the voice was not cut off when the transform it followed was
        // destroyed.
        Assert.Null(v.stopTime);
    }

    [Fact]
    public void SoundEmitter_OnAPooledEffect_SoundsAtEachSpawn_ButNotWhileThePoolWarms()
    {
        using var r = new Rig();
        SceneObject template = r.s.world.CreateObject("PoofFX");
        template.AddComponent<FXLifetime>().lifetime = 0.2f;
        template.AddComponent<SoundEmitter>().cue = "Poof";
        template.SetActive(false);
        // Three copies are made ahead from the inactive template; making them must not trigger
        // their emitters.
        FXPool.Prewarm(template, 3);
        r.s.t.Step(2);
        Assert.Empty(r.audio.voices);
        var at = new Vector3(3, 0, 4);
        FXPool.Spawn(template, at, Quaternion.Identity, null);
        r.s.t.Step(20);
        FXPool.Spawn(template, at, Quaternion.Identity, null);
        r.s.t.Step(2);
        HeadlessVoice[] poofs = r.audio.VoicesOf("Poof").ToArray();
        Assert.Equal(2, poofs.Length);
        // The start position is compared, so a pooled copy must be moved to its spawn point before
        // its emitter sounds.
        Assert.All(poofs, p => Assert.Equal(at, p.startSettings.position));
    }

    [Fact]
    public void PlayingCues_InSteadyState_AllocatesNothing()
    {
        using var r = new Rig();
        r.audio.isAvailable = false; // the recording device keeps a record per voice; a real one does not
        r.sound.PlayMusic("Groove", 0.4f);
        SceneObject runner = r.s.world.CreateObject("Runner");
        string[] cues = { "Dribble", "Land", "Jump", "Tackle", "Knockback", "Climb", "Point", "Dunk" };
        void Round()
        {
            // Forty passes over eight cues fire each one five times at a point and five times on
            // the runner.
            for (int i = 0; i < 40; i++)
            {
                string cue = cues[i % cues.Length];
                SoundManager.Cue(cue, new Vector3(i % 7, 0, 3));
                SoundManager.Cue(cue, runner.transform);
                r.s.t.Step(3);
            }
        }
        // An unmeasured round first, so that one-time allocations are over before the measured
        // one.
        Round();
        Allocations.AssertNone(Round, what: "playing cues");
    }

    [Fact]
    public void HigherPriorityCue_TurnsTheLowerOnesDown_ToPlayInFull()
    {
        using var r = new Rig();
        r.sound.PlayMusic("Groove", 0.4f);
        r.s.t.Step();
        foreach (string cue in new[] { "SlowMo", "Splash", "Boost", "Catapult", "Spell" })
        {
            SoundManager.Cue(cue);
        }
        // ToArray copies the volumes now; read lazily, they would already show the values after
        // the Point cue.
        float[] before = r.audio.Sounding().Where(v => !v.loop).Select(v => v.volume).ToArray();
        SoundManager.Cue("Point");
        r.s.t.Step();
        HeadlessVoice point = r.audio.VoicesOf("Score").Single();
        Assert.Equal(0.38f, point.volume, 3);
        float[] after = r.audio.Sounding().Where(v => !v.loop && v.clipName != "Score").Select(v => v.volume).ToArray();
        // Equal counts mean no earlier cue was dropped, and they let Zip pair each voice with its
        // own former volume.
        Assert.Equal(before.Length, after.Length);
        Assert.True(after.Zip(before).All(p => p.First < p.Second), "the earlier cues give way");
        Assert.InRange(r.sound.MixLoad(), 0f, SoundManager.CEILING + 1e-4f);
    }
}
