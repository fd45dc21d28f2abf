using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex.Tests.Game.Services;

/// <summary>A test world with the services hub built in code, a pinned wall clock and its own configuration.</summary>
public sealed class ServicesWorld : IDisposable
{
    public static readonly DateTime START = new(2025, 6, 2, 9, 30, 0, DateTimeKind.Utc);

    private readonly bool _ownsData;

    /// <param name="dataDirectory">a folder shared by several runs (the caller removes it); by default a fresh one removed on dispose</param>
    public ServicesWorld(OVConfig? config = null, string? dataDirectory = null, DateTime? now = null)
    {
        _ownsData = dataDirectory == null;
        t = new TestWorld(dataDirectory: dataDirectory);
        this.now = now ?? START;
        ServiceTime.Override(() => this.now);
        this.config = config ?? new OVConfig();
        OVConfig.current = this.config;
        hub = world.CreateObject("OVManager").AddComponent<OVManager>();
    }

    public TestWorld t { get; }

    public World world => t.world;

    public HeadlessPlatform platform => t.platform;

    public OVConfig config { get; }

    public OVManager hub { get; }

    public OVDataManager data => hub.ovDataManager;

    public DateTime now { get; set; }

    public SoundManager AddSound() => world.CreateObject("SoundManager").AddComponent<SoundManager>();

    /// <summary>Adds the game's services template (sound, ads, overlays, consent screen, settings panel) as the scene does.</summary>
    public SceneObject AddServicesTemplate()
    {
        SceneObject template = world.resources.LoadTemplateRoot("Services/Services") ?? throw new InvalidOperationException("Services/Services is missing.");
        return world.Instantiate(template);
    }

    /// <summary>Events read back from the data folder's events file.</summary>
    public List<string> Events(string? facility = null) =>
        AnalyticsLog.Read(hub.eventLog.filePath).Where(e => facility == null || e.facility == facility).Select(e => e.eventName).ToList();

    public IEnumerable<string> Errors() => platform.Messages(LogLevel.Error);

    /// <summary>Ends the run as the application would (quit, store flushed), keeping the data folder.</summary>
    public void Quit() => world.Quit();

    public void Dispose()
    {
        if (_ownsData)
        {
            t.Dispose();
        }
    }
}

/// <summary>A data folder that outlives several runs of the application within one test.</summary>
public sealed class SharedDataFolder : IDisposable
{
    public string path { get; } = Path.Combine(Path.GetTempPath(), "orvex-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
