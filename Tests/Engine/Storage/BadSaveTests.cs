/*
 * Puts damaged, unreadable or blocked save files in front of KeyValueStore and checks what it
 * recovers, what it sets aside and what it tells the player through notice. Opening a store does
 * the loading and the recovery, so a test first arranges the disk, then calls Open, and often
 * opens once more to see what really reached the file. Three paths matter: file is the save, file
 * + ".tmp" is where a new save is written before it is renamed into place, and file + ".corrupt"
 * is the copy set aside. renameFault is static, so it outlives a store and has to be cleared after
 * each test.
 */
using Orvex.Engine;

namespace Orvex.Tests.Engine.Storage;

/// <summary>
/// Saves as a player's machine may hand them back (Tests/Fixtures/BadInput/Saves), each with the recovery it
/// gets. Every damaged save is kept byte for byte under a new name, every readable entry survives, and the
/// player is told once.
/// </summary>
public sealed class BadSaveTests : IDisposable
{
    /// <summary>
    /// Read from the folder the tests run in, so the fixtures must be copied to the build output.
    /// </summary>
    private static readonly string FIXTURES = Path.Combine(AppContext.BaseDirectory, "Fixtures", "BadInput", "Saves");

    /// <summary>
    /// xUnit makes a new instance for each test case, so every fixture row gets its own folder and
    /// cannot see another row's .corrupt files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvex-badsave-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessPlatform _log = new();

    public BadSaveTests() => Directory.CreateDirectory(_dir);

    private string file => Path.Combine(_dir, KeyValueStore.FILE_NAME);

    private KeyValueStore Open() => new(file, _log);

    public void Dispose()
    {
        // Left set, the fault would stay in force for stores opened by later tests.
        KeyValueStore.renameFault = null;
        Directory.Delete(_dir, recursive: true);
    }

    // fixture, the level read back (null: the entry was dropped), whether the other entry survived, what the player is told
    public static TheoryData<string, int?, bool, string?> Fixtures => new()
    {
        { "duplicate-key.json", 5, true, "appears more than once (the last was kept)" },
        { "int-out-of-range.json", null, true, "4294967299, beyond a 32-bit integer" },
        { "unknown-version.json", 6, true, "version 7 is unknown" },
        { "no-version.json", 6, true, "it has no version" },
        { "not-a-whole-number.json", null, true, "not a whole number" },
        { "unknown-kind.json", null, true, "unknown kind \"colour\"" },
        { "two-values.json", null, true, "more than one value" },
        { "unknown-field.json", 7, true, "unknown field \"extra\"" },
        { "invalid-utf8.json", 7, false, "not valid JSON" },
        { "lone-surrogate.json", 7, true, "entry \"PSEUDO1\" is not valid text" },
        { "cut-short.json", null, true, "cut short or not valid JSON" },
        { "cut-short-at-once.json", null, false, "the game starts from the beginning" },
        { "not-an-object.json", null, false, "not a JSON object" },
        { "garbage.bin", null, false, "cut short or not valid JSON" },
        { "byte-order-mark.json", 7, true, null },
    };

    /// <summary>
    /// Each row runs the whole life of a damaged save: load, notice, copy aside, clean restart,
    /// further play. In int-out-of-range.json the number 4294967299 is 2^32 + 3, which would wrap
    /// to 3 if cut to 32 bits; the expected null demands that the entry is dropped instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fixtures))]
    public void DamagedSave_IsKeptAside_TheReadableRestIsKept_AndThePlayerIsToldOnce(string fixture, int? level, bool otherKept, string? told)
    {
        // Handled as bytes because some fixtures are not valid UTF-8; going through text would
        // change them and spoil the byte-for-byte comparison below.
        byte[] original = File.ReadAllBytes(Path.Combine(FIXTURES, fixture));
        File.WriteAllBytes(file, original);

        KeyValueStore s = Open();
        // HasKey is asked first because GetInt returns a plain int for a missing key too, which
        // would hide a dropped entry.
        Assert.Equal(level, s.HasKey("LEVEL1") ? s.GetInt("LEVEL1") : null);
        Assert.Equal(otherKept, s.GetString("CURRENT_SKIN1") == "Frost");
        // A byte order mark is no damage: the save loads in full with no notice, no log line and
        // no copy set aside.
        if (told == null)
        {
            Assert.Null(s.notice);
            Assert.Empty(_log.logs);
            Assert.Empty(Directory.GetFiles(_dir, "*.corrupt"));
            return;
        }
        Assert.Contains(told, s.notice);
        // Assert.Single also returns the one warning, so this checks both that there is just one
        // and that its text is what the player sees.
        Assert.Equal(s.notice, Assert.Single(_log.Messages(LogLevel.Warning)));
        Assert.Equal(original, File.ReadAllBytes(file + ".corrupt"));

        // What was kept is already saved again, cleanly: the next start reads it without a word.
        _log.ClearLogs();
        KeyValueStore again = Open();
        Assert.Null(again.notice);
        // Sorted on both sides, so the test does not depend on the order in which a store lists
        // its keys.
        Assert.Equal(s.keys.Order(), again.keys.Order());
        Assert.Empty(_log.logs);

        // Playing on saves normally and never touches the copy kept aside.
        again.SetInt("LEVEL1", 9);
        again.Flush();
        Assert.Equal(9, Open().GetInt("LEVEL1"));
        Assert.Equal(original, File.ReadAllBytes(file + ".corrupt"));
    }

    /// <summary>
    /// Neither text is JSON, so each Open sets the file aside. The second finds the .corrupt name
    /// taken and must choose another that still ends in .corrupt; the contents are sorted because
    /// GetFiles promises no order.
    /// </summary>
    [Fact]
    public void ASecondDamagedSave_GetsItsOwnName_AndNeverReplacesTheFirst()
    {
        File.WriteAllText(file, "first");
        Open();
        File.WriteAllText(file, "second");
        Open();
        string[] aside = Directory.GetFiles(_dir, "*.corrupt");
        Assert.Equal(2, aside.Length);
        Assert.Equal(new[] { "first", "second" }, aside.Select(File.ReadAllText).Order());
    }

    [LinuxFact]
    public void UnreadableSave_IsMovedAside_BeforeAnythingIsSaved()
    {
        // Reading this link fails with an I/O error, as a bad disk or a mode-0000 file would for a normal user.
        File.CreateSymbolicLink(file, "/proc/self/mem");
        KeyValueStore s = Open();
        Assert.Contains("cannot be read", s.notice);
        Assert.Contains("starts from the beginning", s.notice);
        // The link's target is compared because its content cannot be read. It shows that the link
        // itself was renamed, not followed or copied.
        Assert.Equal("/proc/self/mem", new FileInfo(file + ".corrupt").LinkTarget);
        s.SetInt("LEVEL1", 2);
        s.Flush();
        Assert.Equal(2, Open().GetInt("LEVEL1"));
        // Checked again after a save, since the new file must take the old name without disturbing
        // what was set aside.
        Assert.Equal("/proc/self/mem", new FileInfo(file + ".corrupt").LinkTarget);
    }

    [Fact]
    public void SaveThatCanBeNeitherReadNorMovedAside_IsNeverWrittenOver()
    {
        File.WriteAllText(file, "{ damaged");
        // The fault gets the source and target of a rename and returns the exception to fail with,
        // or null to let it pass. Only renames away from file fail here; one from the temporary
        // file would still succeed, so the damaged text survives only if the store itself refuses
        // to save.
        KeyValueStore.renameFault = (from, _) => from == file ? new IOException("read-only folder") : null;
        KeyValueStore s = Open();
        Assert.True(s.readOnly);
        Assert.Contains("not saved this session", s.notice);
        s.SetInt("LEVEL1", 4);
        s.Flush();
        s.FlushIfDirty();
        Assert.Equal("{ damaged", File.ReadAllText(file));
        // No temporary file either: a read-only store does not even begin a write.
        Assert.False(File.Exists(file + ".tmp"));
        // The three save attempts add no warning to the one given at loading.
        Assert.Single(_log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// A folder cannot be read as a save or replaced by one, so it is renamed whole, and the file
    /// inside it travels along.
    /// </summary>
    [Fact]
    public void FolderWhereTheSaveBelongs_IsMovedAside_WithItsContents()
    {
        Directory.CreateDirectory(file);
        File.WriteAllText(Path.Combine(file, "inside.txt"), "kept");
        KeyValueStore s = Open();
        Assert.Contains("A folder stood where the save file", s.notice);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(file + ".corrupt", "inside.txt")));
        s.SetInt("LEVEL1", 3);
        s.Flush();
        Assert.Equal(3, Open().GetInt("LEVEL1"));
    }

    [Fact]
    public void FolderWhereTheSaveBelongs_WithTheNewestSaveBesideIt_BothAreKept()
    {
        KeyValueStore s = Open();
        s.SetInt("LEVEL1", 4);
        s.Flush();
        // Builds the state by hand: the only save lies under the temporary name, and a folder
        // blocks the place it belongs.
        File.Move(file, file + ".tmp");
        Directory.CreateDirectory(file);
        KeyValueStore r = Open();
        // The 4 can only come from the temporary file, so the folder must be moved away first and
        // that file then renamed into place.
        Assert.Equal(4, r.GetInt("LEVEL1"));
        Assert.True(Directory.Exists(file + ".corrupt"));
        Assert.True(File.Exists(file));
        Assert.False(File.Exists(file + ".tmp"));
    }

    /// <summary>
    /// While the rename fails, the temporary file is the only place the newest progress exists. The
    /// store must load from it and must not reuse that name for a new save until the rename has
    /// worked.
    /// </summary>
    [Fact]
    public void CompleteTemporaryFile_ThatCannotBeRenamed_IsPlayedFrom_AndNeverTruncated()
    {
        KeyValueStore s = Open();
        s.SetInt("LEVEL1", 2);
        s.Flush();
        // The value is the only 2 in the text, so this gives a complete save with LEVEL1 at 5
        // beside the older one with 2.
        File.WriteAllText(file + ".tmp", File.ReadAllText(file).Replace("2", "5", StringComparison.Ordinal));
        string newest = File.ReadAllText(file + ".tmp");
        KeyValueStore.renameFault = (from, _) => from == file + ".tmp" ? new IOException("busy") : null;

        KeyValueStore held = Open();
        Assert.Equal(5, held.GetInt("LEVEL1"));
        held.SetInt("LEVEL1", 6);
        held.Flush();
        // The 6 stays pending in memory: writing it now would truncate the file that holds the 5.
        Assert.True(held.isDirty);
        Assert.Equal(newest, File.ReadAllText(file + ".tmp"));

        KeyValueStore.renameFault = null;
        // With renames working again, the same pending change goes through and the temporary file
        // is used up.
        held.Flush();
        Assert.False(held.isDirty);
        Assert.Equal(6, Open().GetInt("LEVEL1"));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void ValueFarBeyondAnySave_IsDropped_AndTheRestKept()
    {
        // Ten bytes over the limit, so the value is refused for its size alone; the JSON around it
        // is valid.
        string huge = new('x', KeyValueStore.MAX_VALUE_BYTES + 10);
        File.WriteAllText(file, "{\"version\":1,\"entries\":{\"LEVEL1\":{\"int\":8},\"JUNK1\":{\"string\":\"" + huge + "\"}}}");
        KeyValueStore s = Open();
        Assert.Equal(8, s.GetInt("LEVEL1"));
        Assert.False(s.HasKey("JUNK1"));
        Assert.Contains("far beyond any saved value", s.notice);
        // The file was rewritten without the huge value, while the copy set aside still holds it
        // in full.
        Assert.True(new FileInfo(file).Length < 1000);
        Assert.True(new FileInfo(file + ".corrupt").Length > KeyValueStore.MAX_VALUE_BYTES);
    }

    /// <summary>
    /// A save puts a new file in place of the old one, so the mode would fall back to the default
    /// unless the store carries it over. The platform attribute matches the one on the Unix mode
    /// calls, which Windows does not support.
    /// </summary>
    [LinuxFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void SavesKeepTheFilesPermissions()
    {
        KeyValueStore s = Open();
        s.SetInt("LEVEL1", 1);
        s.Flush();
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        s.SetInt("LEVEL1", 2);
        s.Flush();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(2, Open().GetInt("LEVEL1"));
    }
}

/// <summary>Skipped (not passed) away from Linux: the case needs /proc or Unix permissions.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    /// <summary>
    /// Decided in the constructor because an attribute argument must be a constant; xUnit reports a
    /// test with a non-null Skip as skipped and shows the reason.
    /// </summary>
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Linux only.";
        }
    }
}
