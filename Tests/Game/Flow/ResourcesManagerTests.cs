/*
 * Checks the resource loader against fixture files: numbered series, dictionaries, JSON and the
 * log line each load may write. Each test puts a ResourcesManager into a fresh TestWorld through
 * Make and reads the log back from the world's platform, so the exact text and the number of
 * messages count as results.
 */
using Orvex.Engine;

namespace Orvex.Tests.Game.Flow;

public class ResourcesManagerTests
{
    public static readonly string FIXTURES = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Resources");

    private const string PREFIX = "[Groundwork - Ressource Loader] ";

    /// <summary>
    /// LoadJson fills these public fields by matching their names to the JSON keys, so renaming one
    /// breaks the match with the fixture.
    /// </summary>
    public sealed class Settings
    {
        public float speed;
        public string[] names = Array.Empty<string>();
    }

    private static ResourcesManager Make(TestWorld t, int activeLogs)
    {
        var r = t.world.CreateObject("resources").AddComponent<ResourcesManager>();
        r.activeLogs = activeLogs;
        return r;
    }

    [Fact]
    public void LoadIterator_StopsAtTheFirstGap_AndLogsWhenEnabled()
    {
        using var t = new TestWorld(FIXTURES);
        ResourcesManager r = Make(t, activeLogs: 1);
        EventSO[] series = r.LoadIterator<EventSO>("Series/Chan", 1);
        // Counting starts at the given index 1 and ends at the first number without an asset, here
        // after Chan2.
        Assert.Equal(new[] { "Chan1", "Chan2" }, series.Select(s => s.name));
        Assert.Equal(PREFIX + "[Series/Chan] : 2 EventSO load !", t.platform.Messages(LogLevel.Info).Single());
    }

    [Fact]
    public void LoadDictionary_KeysByName_LaterOnesReplacingEarlier()
    {
        using var t = new TestWorld(FIXTURES);
        ResourcesManager r = Make(t, activeLogs: 0);
        Dictionary<string, EventSO> d = r.LoadDictionary<EventSO>("Channels");
        Assert.Equal(new[] { "A", "B" }, d.Keys.Order());
        // The key is the asset's name, not its path: the asset at Channels/Sub/Other is named A
        // and takes that key from the one loaded before it.
        Assert.Equal("Channels/Sub/Other", d["A"].resourcePath);
        Assert.Empty(t.platform.logs);
    }

    [Fact]
    public void LoadJson_ParsesFieldsByName_OrLogsAMissingFile()
    {
        using var t = new TestWorld(FIXTURES);
        ResourcesManager r = Make(t, activeLogs: 1);
        Settings? s = r.LoadJson<Settings>("Series/Settings");
        Assert.NotNull(s);
        Assert.Equal(3.5f, s.speed);
        Assert.Equal(new[] { "a", "b" }, s.names);
        Assert.Null(r.LoadJson<Settings>("Series/Missing"));
        Assert.Equal(PREFIX + "[JSON]: Series/Missing not found !", t.platform.Messages(LogLevel.Info).Single());
    }

    [Fact]
    public void ServicesConfiguration_DecidesTheLoaderLog_WhenPresent()
    {
        using var t = new TestWorld(FIXTURES);
        ResourcesManager r = Make(t, activeLogs: 1);
        // The source outranks the component's own activeLogs of 1, which would log. A value of 2
        // silences the loader and 3 lets it log, so the number is not a plain on/off switch.
        AResourcesManager.activeLogsSource.value = () => 2;
        r.LoadIterator<EventSO>("Series/Chan", 1);
        Assert.Empty(t.platform.logs);
        AResourcesManager.activeLogsSource.value = () => 3;
        r.LoadIterator<EventSO>("Series/Chan", 1);
        Assert.Single(t.platform.logs);
    }
}
