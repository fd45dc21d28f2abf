using System.Numerics;
using Orvex.Desktop;
using Orvex.Desktop.Autoplay;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex.Tests.Desktop;

/// <summary>A seeded bot match on the game's own content, listened to through the headless sound device.</summary>
public class MatchSoundTests
{
    private sealed class ListenedMatch : IDisposable
    {
        public ListenedMatch(int level, int seed, bool effects = true, int frames = 40000)
        {
            platform = new HeadlessPlatform(Path.Combine(Path.GetTempPath(), "orvex-sound-" + Guid.NewGuid().ToString("N")));
            world = new World(platform, new ResourceCache(ResourceCache.DefaultRoot()), seed);
            platform.store.SetInt(DataManager.LEVEL + "1", level);
            platform.store.SetInt(OVDataManager.SOUNDEFFECT + "1", effects ? 1 : 0);
            world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
            var session = new AutoplaySession(new ScriptedAutoplayInput(platform.scriptedInput), world.random.Next(), TextWriter.Null);
            var peaks = new Dictionary<AudioClip, SoundPeaks>();
            for (int i = 0; i < frames && !session.Frame(world, HeadlessRunner.FRAME); i++)
            {
                loudest = MathF.Max(loudest, HeardPeak(peaks));
                mixLoad = MathF.Max(mixLoad, SoundManager.current!.MixLoad());
            }
            outcome = session.outcome;
            // The stinger and the menus after the outcome.
            for (int i = 0; i < 120; i++)
            {
                world.Step(HeadlessRunner.FRAME);
                loudest = MathF.Max(loudest, HeardPeak(peaks));
            }
        }

        public HeadlessPlatform platform { get; }

        public World world { get; }

        public Orvex.Game.States outcome { get; }

        /// <summary>The most the sounding voices could add up to at any frame, as the device would hear them.</summary>
        public float loudest { get; }

        public float mixLoad { get; }

        public HeadlessAudio audio => platform.headlessAudio;

        /// <summary>The sum over sounding voices of gain at the listener times the clip's loudest sample in the next frame.</summary>
        private float HeardPeak(Dictionary<AudioClip, SoundPeaks> peaks)
        {
            double now = world.clock.realTime;
            float sum = 0f;
            foreach (HeadlessVoice v in audio.Sounding())
            {
                if (v.paused)
                {
                    continue;
                }
                if (!peaks.TryGetValue(v.clip, out SoundPeaks? p))
                {
                    peaks[v.clip] = p = SoundPeaks.Of(v.clip);
                }
                AudioSpatial.Evaluate(v.settings, audio.listenerPosition, audio.listenerRotation, out float gain, out _);
                sum += gain * (v.loop ? p.peak : p.Around((now - v.startTime) * v.pitch, HeadlessRunner.FRAME * v.pitch));
            }
            return sum;
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(platform.dataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 5)]
    public void BotMatch_SoundsEveryKeyEvent_InPlace_WithoutEverClipping(int level, int seed)
    {
        using var m = new ListenedMatch(level, seed);
        Assert.Contains(m.outcome, new[] { Orvex.Game.States.Win, Orvex.Game.States.Lose });
        var heard = m.audio.voices.Select(v => v.clipName).ToHashSet();
        string stinger = m.outcome == Orvex.Game.States.Win ? "Win" : "Lose";
        foreach (string clip in new[] { "TakeBall", "Land", "Jump", "Dunk", "SlowMo", "Score", "Tick", "Go", stinger, "Home", "Groove" })
        {
            Assert.Contains(clip, heard);
        }
        Assert.True(heard.Contains("Dribble1") || heard.Contains("Dribble2"));
        // Music: the home track first, then the match's.
        HeadlessVoice[] music = m.audio.voices.Where(v => v.loop).ToArray();
        Assert.Equal(new[] { "Home", "Groove" }, music.Select(v => v.clipName).Distinct().Take(2));
        // Events on the court are placed where they happen, never at the origin with the listener.
        HeadlessVoice take = m.audio.VoicesOf("TakeBall").First();
        Assert.Equal(1f, take.startSettings.spatialBlend);
        Assert.NotEqual(Vector3.Zero, take.startSettings.position);
        Assert.InRange(m.loudest, 0.05f, 1f);
        Assert.InRange(m.mixLoad, 0f, SoundManager.CEILING + 1e-4f);
        Assert.Empty(m.platform.Messages(LogLevel.Error));
    }

    [Fact]
    public void BotMatches_OnTheArenaCourt_SoundItsObjectsAndTheRivalsSkills()
    {
        // The court with trampolines and skill charges; its rivals' skills swap, split, hop and conjure.
        var heard = new HashSet<string>();
        foreach (int seed in new[] { 3, 4, 5 })
        {
            using var m = new ListenedMatch(3, seed);
            heard.UnionWith(m.audio.voices.Select(v => v.clipName));
            Assert.InRange(m.loudest, 0.05f, 1f);
        }
        foreach (string clip in new[] { "Trampoline", "Pickup", "Poof", "Teleport", "Catapult", "Hit", "HitHeavy" })
        {
            Assert.Contains(clip, heard);
        }
    }

    [Fact]
    public void BotMatch_WithEffectsSwitchedOff_PlaysOnlyMusic_AndEndsAsWithThemOn()
    {
        Orvex.Game.States on;
        long onFrames;
        using (var a = new ListenedMatch(2, 3))
        {
            on = a.outcome;
            onFrames = a.world.clock.frameCount;
        }
        using var m = new ListenedMatch(2, 3, effects: false);
        Assert.All(m.audio.voices, v => Assert.True(v.loop, v.clipName));
        Assert.NotEmpty(m.audio.voices);
        // Sound draws from its own random sequence: switching it off changes nothing in the match.
        Assert.Equal((on, onFrames), (m.outcome, m.world.clock.frameCount));
    }
}
