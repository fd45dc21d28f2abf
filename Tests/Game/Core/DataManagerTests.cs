/*
 * Checks how the data manager stores values, which of them survive a restart and how it reads
 * missing or damaged ones. Tests write through a manager from Make and read back through it,
 * through the platform store, or from the file with ReadDisk. The manager appends a suffix to the
 * names it is given, so LEVEL is stored as LEVEL1 and direct store access must use the full key.
 * Restart tests quit the first world before opening a second on the same data directory. The JSON
 * helper tests at the end need no world.
 */
using System.Text.Json;
using Orvex.Engine;

namespace Orvex.Tests.Game.Core;

public class DataManagerTests
{
    private static DataManager Make(TestWorld t) => t.world.CreateObject("data").AddComponent<DataManager>();

    /// <summary>The store file as written to disk: key to (kind, raw JSON value).</summary>
    private static Dictionary<string, (string kind, string raw)> ReadDisk(TestWorld t)
    {
        // Written out first, so the file read next holds the values set so far.
        t.platform.store.Flush();
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(t.platform.store.filePath));
        var result = new Dictionary<string, (string, string)>();
        foreach (JsonProperty e in doc.RootElement.GetProperty("entries").EnumerateObject())
        {
            // Each entry is an object with exactly one property, named after the kind: {"int":2}
            // is read as ("int", "2"). Single throws if there are none or several.
            JsonProperty v = e.Value.EnumerateObject().Single();
            // Strings lose their quotes and escapes; other values keep their raw text, so a float
            // can be compared as "0.25".
            result[e.Name] = (v.Name, v.Value.ValueKind == JsonValueKind.String ? v.Value.GetString()! : v.Value.GetRawText());
        }
        return result;
    }

    [Fact]
    public void ReadingAndWritingNumbersAgain_AllocatesNothing()
    {
        using var t = new TestWorld();
        DataManager d = Make(t);
        void Round()
        {
            d.SetInt("LEVEL_PLAYED", d.GetInt("LEVEL_PLAYED", 0) + 1);
            d.SetBool("FLAG", !d.GetBool("FLAG", false));
            d.SetFloat("F", d.GetFloat("F", 0f) + 0.5f);
        }
        // The first round creates the three keys, so the measured rounds only update existing
        // ones.
        Round();
        Allocations.AssertNone(Round, what: "stored numbers read and written");
        Assert.Equal("LEVEL_PLAYED1", d.GetKey("LEVEL_PLAYED"));
        // The round above leaves 1, and the range allows for AssertNone running Round one to three
        // times.
        Assert.InRange(d.GetInt("LEVEL_PLAYED", 0), 2, 4);
    }

    [Fact]
    public void Keys_AndEncodings_AsWrittenToDisk()
    {
        using var t = new TestWorld();
        DataManager d = Make(t);
        Assert.Equal(1, d.GetLevel());
        // Returns the new level and also stores it, as the LEVEL1 entry on disk shows.
        Assert.Equal(2, d.NextLevel());
        d.SetBool("X", true);
        d.SetBool("Y", false);
        d.SetFloat("F", 0.25f);
        d.SetString("S", "hé");
        d.SetArray("UNLOCKABLE_SKIN_QUEUE", new[] { "Ninja", "Robot" });
        d.SetObject("O", new Dictionary<string, int> { ["a"] = 1 });
        // Asking about a locked character must not write anything; the last assertion checks that
        // its key is absent.
        Assert.False(d.IsUnlockNumCharacter(5));

        Dictionary<string, (string kind, string raw)> disk = ReadDisk(t);
        Assert.Equal(("int", "2"), disk["LEVEL1"]);
        // Booleans have no kind of their own and are stored as the integers 1 and 0.
        Assert.Equal(("int", "1"), disk["X1"]);
        Assert.Equal(("int", "0"), disk["Y1"]);
        Assert.Equal(("float", "0.25"), disk["F1"]);
        Assert.Equal(("string", "hé"), disk["S1"]);
        // Arrays and objects are stored as JSON text inside a string entry.
        Assert.Equal(("string", "[\"Ninja\",\"Robot\"]"), disk["UNLOCKABLE_SKIN_QUEUE1"]);
        Assert.Equal(("string", "{\"a\":1}"), disk["O1"]);
        // The test never sets this one: the manager stores character 0 as unlocked itself. The key
        // is the name, then the number 0, then the suffix 1.
        Assert.Equal(("int", "1"), disk["NUMCHARACTER01"]);
        Assert.False(disk.ContainsKey("NUMCHARACTER51"));
    }

    [Fact]
    public void Values_ReadBack_AfterARestart()
    {
        using var t = new TestWorld();
        DataManager d = Make(t);
        d.NextLevel();
        d.SetArray("Q", new[] { new Vector3Json { x = 1, y = 2, z = 3 } });
        t.world.Quit();

        using var t2 = new TestWorld(dataDirectory: t.platform.dataDirectory);
        DataManager d2 = Make(t2);
        Assert.Equal(2, d2.GetLevel());
        Vector3Json v = Assert.Single(d2.GetArray<Vector3Json>("Q", "[]"));
        Assert.Equal(new Vector3Json { x = 1, y = 2, z = 3 }, v);
    }

    [Fact]
    public void Booleans_ReadTrueOnlyForOne_AndAbsentKeysReadTheDefault()
    {
        using var t = new TestWorld();
        DataManager d = Make(t);
        Assert.True(d.GetBool("B", true));
        // Goes to the store directly because SetBool writes only 0 or 1. The value 2 reads as
        // false even though the default is true, so the default applies only when the key is
        // absent.
        t.platform.store.SetInt("B1", 2);
        Assert.False(d.GetBool("B", true));
        Assert.Empty(d.GetArray<string>("UNLOCKABLE_SKIN_QUEUE", "[]"));
        Assert.Empty(d.GetObject<Dictionary<string, int>>("DICT", "{}"));
        Assert.Equal("Player", d.GetPseudo());
        Assert.Equal(-1, d.GetNumCharacter());
    }

    [Fact]
    public void PrevLevel_NeverGoesBelowOne_AndDeleteAllNeedsForce()
    {
        using var t = new TestWorld();
        DataManager d = Make(t);
        // Nothing is stored yet, so the level counts as 1 and going back leaves it there.
        Assert.Equal(1, d.PrevLevel());
        d.SetInt("LEVEL", 3);
        Assert.Equal(2, d.PrevLevel());
        d.DeleteAll(false);
        Assert.True(d.HasKey("LEVEL"));
        d.DeleteAll(true);
        Assert.False(d.HasKey("LEVEL"));
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, JSON that breaks off, and valid JSON with text
    /// where a number is expected.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"a\":")]
    [InlineData("{\"a\":\"text\"}")]
    public void DamagedStoredObject_ReadsAsTheDefault_WithOneWarning(string stored)
    {
        using var t = new TestWorld();
        DataManager d = Make(t);
        t.platform.store.SetString("DICT1", stored);
        t.platform.store.SetString("ARR1", stored);
        Dictionary<string, int> dict = d.GetObject<Dictionary<string, int>>("DICT", "{}");
        Assert.Empty(dict);
        Assert.Single(t.platform.Messages(LogLevel.Warning));
        Assert.Empty(d.GetArray<int>("ARR", "[]"));
        // One more than before: each failed read adds a single warning.
        Assert.Equal(2, t.platform.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void OnSave_RaisedOnPauseAndQuit_NotOnResume_BeforeQuittingIsSet()
    {
        using var t = new TestWorld();
        var d = t.world.CreateObject("data").AddComponent<ProbeDataManager>();
        int saves = 0;
        // Starts as true so that the false expected at the end can only come from the handler
        // having run.
        bool quittingAtSave = true;
        d.onSave += () =>
        {
            saves++;
            quittingAtSave = d.quitting;
            // Written from inside the save, so the reopened store must hold 2, the value from the
            // save made during quit.
            d.SetInt("SAVED", saves);
        };
        t.Step();
        t.world.NotifyPause(true);
        Assert.Equal(1, saves);
        t.world.NotifyPause(false);
        Assert.Equal(1, saves);
        t.world.Quit();
        Assert.Equal(2, saves);
        Assert.False(quittingAtSave);
        Assert.True(d.quitting);
        // What the save wrote during quit reached the disk.
        using var reopened = new TestWorld(dataDirectory: t.platform.dataDirectory);
        Assert.Equal(2, reopened.platform.store.GetInt("SAVED1"));
    }

    /// <summary>
    /// Makes the inherited isQuitting flag readable to the test.
    /// </summary>
    public sealed class ProbeDataManager : DataManager
    {
        public bool quitting => isQuitting;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(int.MinValue)]
    public void StoredLevelBelowOne_IsPutBackToLevelOne_WithOneWarning(int stored)
    {
        using var t = new TestWorld();
        DataManager d = Make(t);
        t.platform.store.SetInt("LEVEL1", stored);
        Assert.Equal(1, d.GetLevel());
        // The second read finds the level already put back to 1, so it adds no warning and the
        // single-warning check below holds.
        Assert.Equal(1, d.GetLevel());
        Assert.Equal(1, t.platform.store.GetInt("LEVEL1"));
        Assert.Contains("is not a level", Assert.Single(t.platform.Messages(LogLevel.Warning)));
        Assert.Equal(2, d.NextLevel());
    }

    [Fact]
    public void TheLastLevelNumber_StaysTheLast()
    {
        using var t = new TestWorld();
        DataManager d = Make(t);
        // Adding one to int.MaxValue without a check wraps to int.MinValue, which would then count
        // as a stored level below one.
        d.SetInt(DataManager.LEVEL, int.MaxValue);
        Assert.Equal(int.MaxValue, d.NextLevel());
    }
}

public class JsonHelperTests
{
    [Fact]
    public void ArrayWrappers_RoundTrip_InTheirTextForms()
    {
        int[] a = { 1, 2, 3 };
        // JsonHelper wraps the array in an object under "Data", while JsonUtilityArray writes the
        // bare array; text from one is not in the other's form.
        Assert.Equal("{\"Data\":[1,2,3]}", JsonHelper.ToJson(a));
        Assert.Equal(a, JsonHelper.FromJson<int>("{\"Data\":[1,2,3]}"));
        Assert.Equal("[1,2,3]", JsonUtilityArray<int>.ToJson(a));
        Assert.Equal(a, JsonUtilityArray<int>.FromJson("[1,2,3]"));
        // 1, -2 and 0.5 are exact in binary floating point, so the round trip can be compared
        // without a tolerance.
        var v = new System.Numerics.Vector3(1, -2, 0.5f);
        Assert.Equal(v, JsonHelper.Vector3JsonToVector3(JsonHelper.Vector3ToVector3Json(v)));
        Assert.Equal("[{\"x\":1,\"y\":-2,\"z\":0.5}]", JsonUtilityArray<Vector3Json>.ToJson(new[] { JsonHelper.Vector3ToVector3Json(v) }));
    }
}
