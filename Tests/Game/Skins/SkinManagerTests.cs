/*
 * Checks skin selection and the unlock queue against a three-skin fixture scene, comparing the
 * live manager with the raw text left in the key-value store. Each test calls Start, which builds
 * a world, seeds the store if asked and only then loads the scene, so the manager finds the seeded
 * values when it comes up. A restart is played by giving the first world's data directory to a
 * second Start. From then on the manager property refers to the newer world, while StoredQueue
 * still reads whichever world it is given.
 */
using Orvex.Engine;

namespace Orvex.Tests.Game.Skins;

public class SkinManagerTests
{
    public static readonly string FIXTURES = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Match");

    /// <summary>
    /// Spelled out here instead of taken from the manager: if the manager saved under another key,
    /// StoredQueue would give "(absent)" and the tests would fail.
    /// </summary>
    private const string QUEUE_KEY = "UNLOCKABLE_SKIN_QUEUE1";

    /// <summary>
    /// The callback must run before LoadScene, because values written after it would come too late
    /// for the manager's first read. The caller disposes the returned world.
    /// </summary>
    private static TestWorld Start(string? dataDirectory = null, Action<KeyValueStore>? before = null)
    {
        var t = new TestWorld(FIXTURES, dataDirectory: dataDirectory);
        before?.Invoke(t.platform.store);
        t.world.resources.LoadScene(t.world, "Scenes/Skins");
        return t;
    }

    /// <summary>
    /// Looked up at each use, so a test that starts a second world does not hold on to the first
    /// world's manager.
    /// </summary>
    private static SkinManager manager => SkinManager.Instance;

    /// <summary>
    /// The default keeps a missing key apart from a stored empty queue, which reads "[]".
    /// </summary>
    private static string StoredQueue(TestWorld t) => t.platform.store.GetString(QUEUE_KEY, "(absent)");

    [Fact]
    public void FreshInstall_SelectsAndUnlocksTheFirstSkin_OthersLocked_QueueAsSetInContent()
    {
        using TestWorld t = Start();
        Assert.Equal("P", manager.skin!.Name);
        Assert.Equal(0, manager.GetCurrentSkinIndex());
        // An unlocked skin is stored as 0. The default of -1 makes a missing flag fail here
        // instead of passing as unlocked.
        Assert.Equal(0, t.platform.store.GetInt("IS_P_LOCK1", -1));
        Assert.Equal(new[] { false, true, true }, manager.skins.Select(manager.IsSkinLocked));
        Assert.Equal("Q", manager.GetCurrentUnlockableSkin().skin!.Name);
        Assert.Equal(0, manager.GetCurrentUnlockableSkin().currentWins);

        // No win has been counted yet, so the pause is what brings the untouched queue into the
        // store, where its text can be compared.
        t.world.NotifyPause(true);
        Assert.Equal("""[{"skin":"Q","currentWins":0,"totalWin":3},{"skin":"R","currentWins":0,"totalWin":1}]""", StoredQueue(t));
    }

    [Fact]
    public void Wins_UnlockTheHeadAtItsTarget_AndEveryCountIsStoredAtOnce()
    {
        using TestWorld t = Start();
        manager.UpdateUnlockSkin(true);
        // Stored without waiting for a pause or quit: a killed process keeps the win.
        Assert.Equal("""[{"skin":"Q","currentWins":1,"totalWin":3},{"skin":"R","currentWins":0,"totalWin":1}]""", StoredQueue(t));
        manager.UpdateUnlockSkin(true);
        // Two wins of three leave Q locked. The third reaches totalWin, which unlocks Q, takes it
        // out of the queue and makes R the head.
        Assert.True(manager.IsSkinLocked(manager.GetSkin("Q")!));
        manager.UpdateUnlockSkin(true);
        Assert.False(manager.IsSkinLocked(manager.GetSkin("Q")!));
        Assert.Equal("R", manager.GetCurrentUnlockableSkin().skin!.Name);
        Assert.Equal("""[{"skin":"R","currentWins":0,"totalWin":1}]""", StoredQueue(t));
        t.Step();

        // The next run (no quit: the end-of-frame write is all there is) resumes the queue.
        using TestWorld again = Start(t.platform.dataDirectory);
        Assert.Equal("R", manager.GetCurrentUnlockableSkin().skin!.Name);
        // R needs a single win, so this empties the queue. The further win below must then pass
        // without an error and without refilling it.
        manager.UpdateUnlockSkin(true);
        Assert.False(manager.HasUnlockableSkinUp());
        Assert.False(manager.IsSkinLocked(manager.GetSkin("R")!));
        manager.UpdateUnlockSkin(true);
        Assert.False(manager.HasUnlockableSkinUp());
    }

    /// <summary>
    /// In the first case Q goes from 0 to 1 of 3 and stays the head, and the second win makes it 2.
    /// In the second case Q goes from 2 to 3, is unlocked and leaves, and the second win completes
    /// R at 1 of 1, leaving "[]".
    /// </summary>
    [Theory]
    [InlineData("""[{"skin":"Q","currentWins":0,"totalWin":3},{"skin":"R","currentWins":0,"totalWin":1}]""", """[{"skin":"Q","currentWins":1,"totalWin":3},{"skin":"R","currentWins":0,"totalWin":1}]""", true)]
    [InlineData("""[{"skin":"Q","currentWins":2,"totalWin":3},{"skin":"R","currentWins":0,"totalWin":1}]""", """[{"skin":"R","currentWins":0,"totalWin":1}]""", false)]
    public void AConfirmedWin_StoresTheQueueMadeAhead_AllocatingNothing_AndALaterOneStoresItAsBefore(string stored, string after, bool stillLocked)
    {
        using TestWorld t = Start(before: s => s.SetString(QUEUE_KEY, stored));
        // Fetched before the first reading of the counter, so that the lookup cannot add to the
        // measured bytes.
        Skin q = manager.GetSkin("Q")!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        manager.UpdateUnlockSkin(true);
        // The counter covers this thread only, and just the one call lies between the two
        // readings. The comparisons come afterwards because they may allocate themselves.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((after, stillLocked), (StoredQueue(t), manager.IsSkinLocked(q)));
        Assert.Equal(0, bytes);

        // Not made ahead again (no match started since): composed at the press, the same text as ever.
        manager.UpdateUnlockSkin(true);
        Assert.Equal(stillLocked ? """[{"skin":"Q","currentWins":2,"totalWin":3},{"skin":"R","currentWins":0,"totalWin":1}]""" : "[]", StoredQueue(t));
    }

    [Fact]
    public void WithoutUnlock_TheHeadGoesToTheBackAtZero_StillLocked()
    {
        using TestWorld t = Start(before: s => s.SetString(QUEUE_KEY, """[{"skin":"Q","currentWins":2,"totalWin":3},{"skin":"R","currentWins":0,"totalWin":1}]"""));
        // Q loses its 2 wins but keeps its target of 3, and waits behind R.
        manager.UpdateUnlockSkin(false);
        Assert.Equal("R", manager.GetCurrentUnlockableSkin().skin!.Name);
        Assert.True(manager.IsSkinLocked(manager.GetSkin("Q")!));
        Assert.Equal("""[{"skin":"R","currentWins":0,"totalWin":1},{"skin":"Q","currentWins":0,"totalWin":3}]""", StoredQueue(t));
    }

    /// <summary>
    /// With "Gone" dropped, R remains and becomes the head. When "Gone" was the only entry, nothing
    /// is left and the queue set in the content takes over. A stored "[]" falls back in the same
    /// way, but nothing was dropped, so there is no warning and the stored text stays as it was.
    /// </summary>
    [Theory]
    [InlineData("""[{"skin":"Gone","currentWins":1,"totalWin":2},{"skin":"R","currentWins":0,"totalWin":1}]""", "R", 1, """[{"skin":"R","currentWins":0,"totalWin":1}]""")]
    [InlineData("""[{"skin":"Gone","currentWins":1,"totalWin":2}]""", "Q", 1, """[{"skin":"Q","currentWins":0,"totalWin":3},{"skin":"R","currentWins":0,"totalWin":1}]""")]
    [InlineData("[]", "Q", 0, "[]")]
    public void StoredQueue_DropsSkinsNoLongerInTheCatalogue_AndAnEmptyOneCountsAsAbsent(string stored, string head, int warnings, string storedAfter)
    {
        using TestWorld t = Start(before: s => s.SetString(QUEUE_KEY, stored));
        Assert.Equal(head, manager.GetCurrentUnlockableSkin().skin!.Name);
        Assert.Equal(warnings, t.platform.Messages(LogLevel.Warning).Count(m => m.Contains("\"Gone\"", StringComparison.Ordinal)));
        Assert.Equal(storedAfter, StoredQueue(t));
    }

    [Fact]
    public void UnlockedSkins_NeverComeBackIntoTheQueue_NotEvenWhenTheStoredQueueIsEmpty()
    {
        using TestWorld t = Start();
        // Q takes three wins and R one, so four wins empty the queue.
        for (int i = 0; i < 4; i++)
        {
            manager.UpdateUnlockSkin(true);
        }
        Assert.False(manager.HasUnlockableSkinUp());
        Assert.Equal("[]", StoredQueue(t));
        t.world.Quit();

        using (TestWorld again = Start(t.platform.dataDirectory))
        {
            // The stored "[]" counts as absent, so the content's queue of Q and R is taken up
            // again. Both must then be filtered out by their lock flags, or unlocked skins would
            // be offered once more.
            Assert.False(manager.HasUnlockableSkinUp());
            Assert.Equal(new[] { false, false, false }, manager.skins.Select(manager.IsSkinLocked));
        }

        // A stored queue that still names an unlocked skin loses it.
        using TestWorld stale = Start(before: s =>
        {
            // The two stored values disagree: the flag says Q is unlocked, the queue still has it
            // at 1 of 3. The flag decides, and the shortened queue is stored during loading.
            s.SetInt("IS_Q_LOCK1", 0);
            s.SetString(QUEUE_KEY, """[{"skin":"Q","currentWins":1,"totalWin":3},{"skin":"R","currentWins":0,"totalWin":1}]""");
        });
        Assert.Equal("R", manager.GetCurrentUnlockableSkin().skin!.Name);
        Assert.Equal("""[{"skin":"R","currentWins":0,"totalWin":1}]""", StoredQueue(stale));
    }

    [Fact]
    public void Selection_IsStored_AndComesBackOnTheNextStart()
    {
        using TestWorld t = Start();
        Skin? heard = null;
        manager.onSkinChanged += s => heard = s;
        manager.SetSkin(manager.skins[2]);
        Assert.Same(manager.skins[2], heard);
        // The name is stored, not the index, so the index of 2 after the restart comes from
        // finding R in the catalogue.
        Assert.Equal("R", t.platform.store.GetString("CURRENT_SKIN1", ""));
        t.world.Quit();

        using TestWorld again = Start(t.platform.dataDirectory);
        Assert.Equal("R", manager.skin!.Name);
        Assert.Equal(2, manager.GetCurrentSkinIndex());
    }

    [Fact]
    public void RandomSkin_ExceptPlayer_NeverTheSelectedOne()
    {
        using TestWorld t = Start();
        manager.SetSkin(manager.skins[1]);
        var seen = new HashSet<string>();
        // Two skins remain to draw from. If both are about equally likely, missing one in 200
        // draws is practically impossible.
        for (int i = 0; i < 200; i++)
        {
            seen.Add(manager.GetRandomSkin(true).Name);
        }
        Assert.Equal(new[] { "P", "R" }, seen.Order());
    }

    [Fact]
    public void Shuffle_DealsTheWholeCatalogue_DrawnAtEachReading_RepeatableUnderASeed()
    {
        static List<string[]> Readings(int seed)
        {
            using TestWorld t = Start();
            // Set after loading, so that random numbers drawn while the scene loads do not shift
            // the sequence.
            t.world.random = new Random(seed);
            // One sequence is enumerated twelve times. An order fixed at the call to Shuffle would
            // give twelve equal readings and fail the distinct count below.
            IEnumerable<Skin> sequence = manager.Shuffle();
            return Enumerable.Range(0, 12).Select(_ => sequence.Select(s => s.Name).ToArray()).ToList();
        }

        List<string[]> a = Readings(5);
        Assert.All(a, order => Assert.Equal(new[] { "P", "Q", "R" }, order.Order()));
        // Joined to strings because Distinct compares arrays by reference and would count equal
        // orders as different.
        Assert.True(a.Select(o => string.Concat(o)).Distinct().Count() > 1);
        Assert.Equal(a, Readings(5));
    }
}
