/*
 * Checks that a recorded bot match plays back to the same end, and that unusable replay files are
 * refused with a clear message. RecordMatch runs the headless game in a folder of the test's own,
 * and the tests then replay the file it leaves or damage a copy of it. Other tests drive the
 * recorder frame by frame, send frames through their encoding and back, and check that HeldAudio
 * pauses and restores voices.
 */
using System.IO.Compression;
using System.Numerics;
using Orvex.Desktop;
using Orvex.Desktop.Autoplay;
using Orvex.Desktop.Replay;
using Orvex.Engine;

namespace Orvex.Tests.Desktop;

/// <summary>Recorded matches replayed to their state hash: they run alone, after the parallel tests.</summary>
[Collection(WindowCollection.NAME)]
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one has its own folder and starts
    /// without a save.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvex-replay-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The constructor does not create the folder, and the frame encoding test writes no files,
        // so there may be nothing to delete; Directory.Delete would throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>A bot match on a fresh save, as <c>--headless --autoplay</c> plays it; returns the replay it left.</summary>
    private string RecordMatch(int level, int seed)
    {
        // The 40000 frames are an upper limit for the match. Numbers are written in the invariant
        // culture so that the command line does not depend on the machine's settings.
        CommandLine options = CommandLine.Parse(new[] { "--headless", "--autoplay", "--frames", "40000", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _dir }, out string? error)!;
        Assert.Null(error);
        var output = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(options, output));
        string last = Path.Combine(_dir, ReplayRecorder.FOLDER, ReplayRecorder.LAST);
        Assert.True(File.Exists(last), output.ToString());
        Assert.Contains("Replay written to " + Path.Combine(_dir, ReplayRecorder.FOLDER), output.ToString(), StringComparison.Ordinal);
        return last;
    }

    [Fact]
    public void RecordedMatch_ReplaysHeadless_ToTheSameStateHash_WithTheMatchInTheHeader()
    {
        string path = RecordMatch(2, 5);
        ReplayFile file = ReplayFile.Load(path);
        Assert.Contains(file.outcome, new[] { "Win", "Lose" });
        Assert.Equal(2, file.level);
        Assert.Equal(5, file.seed);
        // A finished match leaves the winner at 3, whichever side that is.
        Assert.Equal(3, Math.Max(file.playerScore, file.enemyScore));
        Assert.Equal(ContentVersion.Of(ResourceCache.DefaultRoot()), file.contentVersion);

        using (var session = new ReplaySession(file, new HeadlessAudio()))
        {
            session.Run();
            Assert.True(session.matches, session.Verdict());
            // The scores are read through the static OVBehaviour.game while the session is still
            // open, before the using block disposes it.
            var mode = (MatchGM)OVBehaviour.game.map!.gameMode!;
            Assert.Equal((file.playerScore, file.enemyScore), (mode.playerScore, mode.enemyScore));
            Assert.Empty(session.platform.errors);
        }
        var output = new StringWriter();
        // One writer takes both outputs, so the message is found whichever of them it goes to.
        Assert.Equal(ExitCode.OK, ReplayRunner.RunHeadless(path, output, output));
        Assert.Contains("Replay matches the recorded match", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The frame a match ends in only takes the replay's state hash, allocating nothing; the file is written on
    /// the recorder's thread and a later frame reports it, with that hash and the whole session's frames.
    /// </summary>
    [Fact]
    public void MatchEnd_HandsItsReplayToTheWritingThread_WithoutAllocating_AndALaterFrameReportsIt()
    {
        var platform = new HeadlessPlatform(_dir, echoLevel: LogLevel.Warning);
        platform.headlessAudio.keepStopped = false;
        var recorder = new ReplayRecorder(platform.scriptedInput);
        // The recorder wraps the scripted input and takes its place before the world is built, so
        // the world reads its input through the recorder while the bot goes on feeding the inner
        // one.
        platform.input = recorder;
        var world = new World(platform, new ResourceCache(ResourceCache.DefaultRoot()), 4);
        recorder.Begin(world, 4);
        platform.store.SetInt(DataManager.LEVEL + "1", 1);
        var saved = new List<string>();
        recorder.onSaved += saved.Add;
        world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
        // The same seed, 4, goes to the world, to the recorder's Begin and, by way of BotSeed, to
        // the bot; keep the three alike when changing it.
        var session = new AutoplaySession(new ScriptedAutoplayInput(platform.scriptedInput), HeadlessRunner.BotSeed(4), TextWriter.Null, 1, leaveLastOutcome: true);
        long atEnd = -1;
        string? hashAtEnd = null;
        int endFrame = 0;
        int frames = 0;
        // Runs on past the outcome until onSaved delivers a path, since the file is finished on
        // another thread.
        for (; frames < 40000 && saved.Count == 0; frames++)
        {
            session.Frame(world, HeadlessRunner.FRAME);
            // Only AfterStep lies between the two readings, so what the game's own step allocates
            // is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            recorder.AfterStep(world);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The "or" belongs to the pattern, so the atEnd test guards both outcomes and only the
            // first frame with an outcome is recorded.
            if (atEnd < 0 && OVBehaviour.game.state is Orvex.Game.States.Win or Orvex.Game.States.Lose)
            {
                atEnd = bytes;
                endFrame = frames;
                hashAtEnd = StateHash.Of(world);
                Assert.Null(recorder.lastReplay);
            }
        }
        // If no match ended within the limit, atEnd is still -1 and the test fails here too.
        Assert.Equal(0, atEnd);
        string path = Assert.Single(saved);
        // A report in the ending frame itself would leave the loop with frames at endFrame + 1:
        // ending in frame 1500 gives 1501. Anything greater means a later frame.
        Assert.True(frames > endFrame + 1, "reported in a later frame");
        Assert.Equal(path, recorder.lastReplay);
        ReplayFile file = ReplayFile.Load(path);
        Assert.Equal(hashAtEnd, file.hash);
        // Frames count from 0, so the recording holds endFrame + 1 of them; those played while the
        // file was being written are not in it.
        Assert.Equal(endFrame + 1, file.frameCount);
        Assert.True(File.Exists(Path.Combine(_dir, ReplayRecorder.FOLDER, ReplayRecorder.LAST)));
        world.Quit();
    }

    /// <summary>
    /// Each row names a branch of the switch in the test below and a part of the message that
    /// damage must produce.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "cut", "is damaged or is not a replay" },
        { "garbage", "is damaged or is not a replay" },
        { "not-a-replay", "is not a replay" },
        { "content", "recorded with other game content" },
        { "format", "format version 99" },
        { "frames-cut", "cut short" },
        { "input-changed", "Replay diverged from the recorded match" },
        { "missing", "There is no replay at" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedOrForeignReplay_GetsAClearMessage_AndFails(string damage, string message)
    {
        string path = RecordMatch(1, 3);
        string bad = Path.Combine(_dir, "bad" + ReplayFile.EXTENSION);
        ReplayFile file = ReplayFile.Load(path);
        switch (damage)
        {
            case "cut":
                byte[] bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(bad, bytes[..(bytes.Length / 2)]);
                break;
            case "garbage":
                // A fixed pattern (0, 37, 74, ...) keeps the case repeatable; it does not start
                // with the gzip signature.
                File.WriteAllBytes(bad, Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray());
                break;
            case "not-a-replay":
                // Sound gzip around foreign JSON, so unpacking works and the content is what gets
                // refused. The using block closes the stream before the file is read.
                using (var zip = new GZipStream(File.Create(bad), CompressionLevel.Fastest))
                {
                    zip.Write("{ \"format\": \"something else\" }"u8);
                }
                break;
            case "content":
                file.contentVersion = "000000000000";
                file.Save(bad);
                break;
            case "format":
                file.version = 99;
                file.Save(bad);
                break;
            case "frames-cut":
                // Halves the encoded frames and changes nothing else in the file here.
                file.frames = file.frames[..(file.frames.Length / 2)];
                file.Save(bad);
                break;
            // The file stays well formed with the same number of frames, so only the comparison
            // with the recorded match can reject it.
            case "input-changed":
                // One frame of the match lasts twice as long as it did.
                var frames = new ReplayFrames.Reader(file.frames);
                var writer = new ReplayFrames.Writer();
                var f = new ReplayFrame();
                for (int i = 0; i < file.frameCount; i++)
                {
                    frames.Read(f);
                    if (i == 200)
                    {
                        f.realSeconds *= 2f;
                    }
                    writer.Write(f);
                }
                file.frames = writer.ToArray();
                file.Save(bad);
                break;
            case "missing":
                bad = Path.Combine(_dir, "nowhere" + ReplayFile.EXTENSION);
                break;
        }
        var output = new StringWriter();
        // All damages share one exit code; the message is what tells them apart.
        Assert.Equal(ExitCode.REPLAY, ReplayRunner.RunHeadless(bad, output, output));
        Assert.Contains(message, output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Frames_RoundTripEveryKindOfEntry()
    {
        // Frame a fills every field, b keeps the keys held without a new press, and c has no time
        // and no entries, which covers releasing the keys.
        var writer = new ReplayFrames.Writer();
        var a = new ReplayFrame { realSeconds = 1f / 60f };
        a.pointerEvents.Add(new PointerEvent(PointerPhase.Down, new Vector2(10.5f, 20.25f), 0));
        // Covers a negative coordinate, a large one and a last value of 300, which does not fit in
        // one byte.
        a.pointerEvents.Add(new PointerEvent(PointerPhase.Move, new Vector2(-3f, 4000f), 300));
        a.keysPressed.Add(Key.Space);
        a.keysHeld.Add(Key.Space);
        a.keysHeld.Add(Key.W);
        a.screen = (540, 1170);
        a.networkReachable = false;
        a.pauses.Add(true);
        a.pauses.Add(false);
        var b = new ReplayFrame { realSeconds = 0.1f };
        b.keysHeld.Add(Key.Space);
        b.keysHeld.Add(Key.W);
        var c = new ReplayFrame { realSeconds = 0f };
        foreach (ReplayFrame f in new[] { a, b, c })
        {
            writer.Write(f);
        }
        var reader = new ReplayFrames.Reader(writer.ToArray());
        // One frame object is reused for all reads, so anything left over from a would show up in
        // b or c.
        var r = new ReplayFrame();
        foreach (ReplayFrame f in new[] { a, b, c })
        {
            reader.Read(r);
            Assert.Equal(f.realSeconds, r.realSeconds);
            Assert.Equal(f.pointerEvents, r.pointerEvents);
            Assert.Equal(f.keysPressed, r.keysPressed);
            Assert.Equal(f.keysHeld, r.keysHeld);
            Assert.Equal(f.screen, r.screen);
            Assert.Equal(f.networkReachable, r.networkReachable);
            Assert.Equal(f.pauses, r.pauses);
        }
        // Three reads use up exactly the bytes written; a fourth must throw and not return an
        // empty frame.
        Assert.True(reader.atEnd);
        Assert.Throws<ReplayException>(() => reader.Read(r));
    }
}

public class HeldAudioTests
{
    [Fact]
    public void Hold_PausesEveryVoice_AndReleaseRestoresWhatTheGameAskedFor()
    {
        var inner = new HeadlessAudio();
        var held = new HeldAudio(inner);
        var clip = new AudioClip { length = 10f };
        var settings = new AudioVoiceSettings(1f, 1f, false, Vector3.Zero, 0f, 1f, 50f, AudioRolloffMode.Linear);
        // Asks the inner audio, not the wrapper, so it sees what really reached the device side.
        bool Paused(int v) => inner.voices.Single(x => x.id == v).paused;
        int a = held.StartVoice(clip, settings, 0f);
        int b = held.StartVoice(clip, settings, 0f);
        held.PauseVoice(b, true);
        held.held = true;
        Assert.True(Paused(a) && Paused(b));
        held.PauseVoice(b, false); // asked for during the hold: applies on release
        // A voice started during the hold exists at once but stays paused until the release.
        int c = held.StartVoice(clip, settings, 0f);
        Assert.True(Paused(c));
        held.held = false;
        Assert.False(Paused(a) || Paused(b) || Paused(c));
        // A pause the game asked for must outlast a whole hold: the release may resume only voices
        // the game wants to hear.
        held.PauseVoice(a, true);
        held.held = true;
        held.held = false;
        Assert.True(Paused(a));
    }
}
