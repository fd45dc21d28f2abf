/*
 * Checks KeyValueStore in normal use and when a save is interrupted, refused or left half done,
 * and measures what saving allocates. Setting a value changes memory and marks the store dirty;
 * Flush or FlushIfDirty writes file + ".tmp" and then renames it over file. The tests create
 * trouble at that seam, by throwing from beforeReplace, planting a temporary file or holding it
 * locked. A second store opened on the same path shows what reached the disk. The last test leaves
 * the flushing to a TestWorld.
 */
using Orvex.Engine;

namespace Orvex.Tests.Engine.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// Not created here: the first Flush has to make the folder itself.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvex-store-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessPlatform _log = new();

    private string file => Path.Combine(_dir, KeyValueStore.FILE_NAME);

    private KeyValueStore Open() => new(file, _log);

    public void Dispose()
    {
        // The test that uses a TestWorld never creates this folder, and deleting a missing folder
        // would throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// A type of its own, so that Assert.Throws, which wants the exact type, cannot be satisfied by
    /// a real I/O failure.
    /// </summary>
    private sealed class SimulatedCrash : Exception
    {
    }

    [Fact]
    public void Values_RoundTripThroughTheFile_ByKind()
    {
        KeyValueStore s = Open();
        s.SetInt("i", -7);
        s.SetFloat("f", 0.1f);
        // JSON has no number for NaN, so the store needs another way to write it and must read it
        // back as a float.
        s.SetFloat("nan", float.NaN);
        // Quotes, a line break and a letter outside ASCII all have to survive escaping and
        // encoding.
        s.SetString("s", "a \"quoted\"\nline é");
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        s.Flush();
        KeyValueStore r = Open();
        Assert.Equal(-7, r.GetInt("i"));
        Assert.Equal(0.1f, r.GetFloat("f"));
        Assert.True(float.IsNaN(r.GetFloat("nan")));
        Assert.Equal("a \"quoted\"\nline é", r.GetString("s"));
        Assert.False(r.HasKey("gone"));
        // Reading a key as another kind gives the default, as a missing key does.
        Assert.Equal(5, r.GetInt("s", 5));
        Assert.Equal("d", r.GetString("i", "d"));
        Assert.Empty(_log.logs);

        // A later save of a changed value reuses its buffer, writer and sorted keys (11 KB a save before), and writes
        // the same file a fresh store would. The runtime itself now and then allocates a few KB on a thread (a
        // method compiled again, the file system's first use of something), so most saves, not every one, must
        // stay at the file handle.
        const int SAVES = 9;
        var bytes = new List<long>();
        for (int i = 0; i < SAVES; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.SetInt("i", i);
            s.FlushIfDirty();
            // The difference is worked out before Add runs, and the next reading is taken after
            // it, so growth of this list is not counted.
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        string written = File.ReadAllText(file);
        KeyValueStore fresh = Open();
        // Given the last value of the loop, 8, so both stores hold the same data and must write
        // the same text.
        fresh.SetInt("i", SAVES - 1);
        fresh.Flush();
        Assert.Equal(File.ReadAllText(file), written);
        // The first save is left out as warm-up. Of the other 8, more than 4 must stay within 64
        // bytes, so at least 5.
        int small = bytes.Skip(1).Count(b => b <= 64);
        Assert.True(small > (SAVES - 1) / 2, $"saves allocated {string.Join(", ", bytes)} B, most of them more than a file handle");
    }

    [Fact]
    public void KeysNewToALoadedSave_AndTheSavesThatSortThemIn_AllocateNothing()
    {
        KeyValueStore s = Open();
        for (int i = 0; i < 40; i++)
        {
            s.SetInt("OLD" + i, i);
        }
        s.Flush();
        // A freshly loaded store is used because the room it reserves while loading is what is
        // tested: 100 further keys must fit beside the 40 it read.
        KeyValueStore r = Open();
        // The key strings are built before measuring, or their own allocation would be counted.
        string[] added = Enumerable.Range(0, 100).Select(i => "NEW" + i).ToArray();
        string[] late = Enumerable.Range(0, 9).Select(i => "LATE" + i).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (string key in added)
        {
            r.SetInt(key, 1);
        }
        // Nothing is flushed in this part, so no file work can blur the count and exactly zero can
        // be asked for.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Each of these saves has a key the last one did not: the key list is sorted again, in place. On Linux a save
        // goes through the system's calls; elsewhere it makes its file handle.
        var bytes = new List<long>();
        foreach (string key in late)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            r.SetString(key, key);
            r.FlushIfDirty();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        KeyValueStore back = Open();
        // 40 loaded, 100 added and 9 late keys make 149; a slip in sorting or growing the key list
        // would lose or repeat some.
        Assert.Equal(40 + added.Length + late.Length, back.keys.Count());
        Assert.Equal("LATE8", back.GetString("LATE8"));
        Assert.Equal(39, back.GetInt("OLD39"));
        long handle = OperatingSystem.IsLinux() ? 0 : 64;
        int small = bytes.Count(b => b <= handle);
        // At least 5 of the 9 saves must meet the limit. The first one counts too, although it
        // also sorts in the 100 new keys.
        Assert.True(small > late.Length / 2, $"saves allocated {string.Join(", ", bytes)} B, most of them more than {handle} B");
    }

    [Fact]
    public void CrashBetweenWriteAndRename_LeavesTheOldFileWhole_AndTheNextStartReadsTheNewestSave()
    {
        KeyValueStore s = Open();
        s.SetInt("LEVEL1", 1);
        s.Flush();
        string before = File.ReadAllText(file);

        s.SetInt("LEVEL1", 2);
        // Runs once the temporary file is complete but before it replaces the save, so throwing
        // here leaves both files on disk.
        s.beforeReplace = () => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(s.Flush);
        Assert.Equal(before, File.ReadAllText(file));
        // The old file is copied to a folder of its own, because opening it in place would pick up
        // the newer temporary file and prove nothing about the old one.
        string copy = Path.Combine(_dir, "copy", KeyValueStore.FILE_NAME);
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(file, copy);
        Assert.Equal(1, new KeyValueStore(copy, _log).GetInt("LEVEL1"));

        // The temporary file is complete, so it counts as the newest save: it is renamed into
        // place and read, without any message.
        KeyValueStore restarted = Open();
        Assert.Equal(2, restarted.GetInt("LEVEL1"));
        Assert.False(File.Exists(file + ".tmp"));
        Assert.Empty(_log.logs);
    }

    /// <summary>
    /// The counterpart of the crash test: a temporary file that does not hold a whole save must not
    /// win over the good one. The second text, for example, breaks off right after the value's
    /// kind, as an interrupted write would.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"version\":1,\"entries\":{\"LEVEL1\":{\"int\":")]
    [InlineData("\u0000\u0000\u0000garbage")]
    public void TornTemporaryFile_IsDropped_AndTheLastGoodSaveIsKept(string tmpText)
    {
        KeyValueStore s = Open();
        s.SetInt("LEVEL1", 3);
        s.Flush();
        File.WriteAllText(file + ".tmp", tmpText);
        KeyValueStore r = Open();
        Assert.Equal(3, r.GetInt("LEVEL1"));
        Assert.False(File.Exists(file + ".tmp"));
        Assert.Empty(_log.logs);
    }

    [Fact]
    public void FailedWrite_IsReportedOnce_KeptPending_AndRetried()
    {
        Directory.CreateDirectory(_dir);
        string blocked = Path.Combine(_dir, "blocked");
        // A file under the folder's name makes creating the folder fail for every user, which a
        // permission setting would not do for an administrator.
        File.WriteAllText(blocked, "a file where the data folder should be");
        var s = new KeyValueStore(Path.Combine(blocked, KeyValueStore.FILE_NAME), _log);
        s.SetInt("LEVEL1", 2);
        s.Flush();
        s.Flush();
        s.FlushIfDirty();
        Assert.True(s.isDirty);
        // Three attempts failed, but only the first was logged; the change stays dirty so that a
        // later flush can try again.
        Assert.Single(_log.Messages(LogLevel.Error));

        File.Delete(blocked);
        // With the obstacle gone, this flush creates the folder and writes the value that was
        // pending all along.
        s.Flush();
        Assert.False(s.isDirty);
        Assert.Equal(2, new KeyValueStore(Path.Combine(blocked, KeyValueStore.FILE_NAME)).GetInt("LEVEL1"));
    }

    [Fact]
    public void ASaveWhileAnotherWriterHoldsTheTemporaryFile_IsRefusedAndRetried_NotMixedIn()
    {
        KeyValueStore s = Open();
        s.SetInt("LEVEL1", 1);
        s.Flush();
        s.SetInt("LEVEL1", 2);
        // FileShare.None keeps a second opener out. On Linux such a lock is only advisory, so the
        // store has to ask for it before truncating the file.
        using (var other = new FileStream(file + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None))
        {
            other.Write("the other writer's"u8);
            other.Flush();
            s.Flush();
            Assert.True(s.isDirty);
            Assert.Contains("\"int\": 1", File.ReadAllText(file), StringComparison.Ordinal);
            // refused before it touched the other writer's bytes
            Assert.Equal(18, new FileInfo(file + ".tmp").Length);
        }
        Assert.Single(_log.Messages(LogLevel.Error));
        // The lock ended with the using block; the bytes left by the other writer must not end up
        // in the new save.
        s.Flush();
        Assert.False(s.isDirty);
        Assert.Equal(2, Open().GetInt("LEVEL1"));
    }

    /// <summary>
    /// Game code only sets values; the world writes them. One Step flushes the first change, while
    /// a pause must flush at once, since no further frame may follow.
    /// </summary>
    [Fact]
    public void WorldFlushesChangesAtTheEndOfTheFrame_AndOnPause()
    {
        using var t = new TestWorld();
        string path = t.platform.store.filePath;
        t.platform.store.SetInt("A", 1);
        Assert.False(File.Exists(path));
        t.Step();
        Assert.Equal(1, new KeyValueStore(path).GetInt("A"));
        t.platform.store.SetInt("A", 2);
        t.world.NotifyPause(true);
        Assert.Equal(2, new KeyValueStore(path).GetInt("A"));
    }
}
