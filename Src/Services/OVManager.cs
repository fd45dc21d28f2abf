using System.Globalization;
using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>
/// The services hub: launch and match counters, first day and retention markers, and what the game
/// tells the services layer. It owns the facilities (analytics, attribution, languages, A/B samples,
/// vibration) and is the way to the services' managers (looked up once in its hierarchy, else the scene).
/// </summary>
public class OVManager : BaseManager
{
    public const string LAUNCH_COUNT_KEY = "OV_PLAYER_LAUNCH_COUNT";
    public const string GAME_COUNT_KEY = "OV_PLAYER_GAME_COUNT";
    public const string FIRST_DAY_KEY = "OV_PLAYER_FIRST_DAY";
    public const string RETENTION_KEY = "OV_PLAYER_RETENTION_D";

    /// <summary>Days after the first one on which a return is reported.</summary>
    public static readonly int[] RETENTION_DAYS = { 1, 2, 3, 7, 14, 30 };

    private static readonly WorldLocal<OVManager> INSTANCE = new();

    /// <summary>The services configuration; when unset the world's <see cref="OVConfig.current"/> is kept.</summary>
    public OVConfig? config;

    private bool _gameStarted;
    private int _gameLevel;
    private double _gameStartTime;

    /// <summary>The hub of the scene, published in its creation hook.</summary>
    public static OVManager instance => INSTANCE.value!;

    public bool HasGameStarted => _gameStarted;

    public OVDataManager ovDataManager { get; private set; } = null!;

    public AnalyticsLog eventLog { get; private set; } = null!;

    public Analytics analytics { get; private set; } = null!;

    public AttributionDispatcher attribution { get; private set; } = null!;

    public LanguageManager languages { get; private set; } = null!;

    public ABTestManager abTest { get; private set; } = null!;

    public VibrationManager vibration { get; private set; } = null!;

    public SoundManager? sound => Find(ref _sound);

    public AdsManager? ads => Find(ref _ads);

    public AdMediation? mediation => Find(ref _mediation);

    public SettingManager? settings => Find(ref _settings);

    public NoInternetManager? noInternet => Find(ref _noInternet);

    public ConsentScreen? consent => Find(ref _consent);

    private SoundManager? _sound;
    private AdsManager? _ads;
    private AdMediation? _mediation;
    private SettingManager? _settings;
    private NoInternetManager? _noInternet;
    private ConsentScreen? _consent;

    protected override void OnCreate()
    {
        INSTANCE.value = this;
        if (config != null)
        {
            OVConfig.current = config;
        }
        OVConfig cfg = OVConfig.current;
        AResourcesManager.activeLogsSource.value = () => (int)OVConfig.current.activeLogs;
        base.OnCreate();

        KeyValueStore store = world.platform.store;
        store.SetInt(LAUNCH_COUNT_KEY, store.GetInt(LAUNCH_COUNT_KEY, 0) + 1);

        ovDataManager = sceneObject.GetComponentInChildren<OVDataManager>(includeInactive: true) ?? sceneObject.AddComponent<OVDataManager>();
        eventLog = AnalyticsLog.InDataFolder(world.platform);
        analytics = new Analytics(eventLog, () => ovDataManager.GetGdprAnalytics());
        attribution = new AttributionDispatcher(eventLog, () => ovDataManager.GetGdprAnalytics());
        languages = new LanguageManager(cfg, ovDataManager);
        abTest = new ABTestManager(world, cfg);
        vibration = new VibrationManager(world, () => OVConfig.current.Vibration && ovDataManager.GetVibration());

        analytics.Event("app_launch", ("launch_count", store.GetInt(LAUNCH_COUNT_KEY, 0)));
        CheckRetention(store);
    }

    /// <summary>Stores the first day on the first run; on the listed later days, reports the return once.</summary>
    private void CheckRetention(KeyValueStore store)
    {
        DateTime today = ServiceTime.utcNow.Date;
        if (!store.HasKey(FIRST_DAY_KEY))
        {
            store.SetString(FIRST_DAY_KEY, today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            return;
        }
        if (!DateTime.TryParseExact(store.GetString(FIRST_DAY_KEY, ""), "yyyy-MM-dd", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime first))
        {
            return;
        }
        int day = (int)(today - first.Date).TotalDays;
        string key = RETENTION_KEY + day.ToString(CultureInfo.InvariantCulture);
        if (Array.IndexOf(RETENTION_DAYS, day) >= 0 && store.GetInt(key, 0) != 1)
        {
            store.SetInt(key, 1);
            attribution.SendEvent("retention_d" + day.ToString(CultureInfo.InvariantCulture));
        }
    }

    public bool IsFirstTimeAppLaunched() => world.platform.store.GetInt(LAUNCH_COUNT_KEY, 0) == 1;

    public virtual void OnGameStarted(int level)
    {
        if (_gameStarted)
        {
            return;
        }
        _gameStarted = true;
        _gameLevel = level;
        _gameStartTime = world.clock.realTime;
        KeyValueStore store = world.platform.store;
        int count = store.GetInt(GAME_COUNT_KEY, 0) + 1;
        analytics.GameStarted(level, count);
        store.SetInt(GAME_COUNT_KEY, count);
    }

    public virtual void OnGameFinished(bool levelComplete, float score)
    {
        if (!_gameStarted)
        {
            return;
        }
        _gameStarted = false;
        analytics.GameFinished(_gameLevel, levelComplete, score, world.clock.realTime - _gameStartTime);
        ovDataManager.IncrementLevelPlayed(levelComplete);
    }

    /// <summary>The first manager of that type in the hub's hierarchy, else in the scene (found once, kept while alive).</summary>
    private T? Find<T>(ref T? slot) where T : Component
    {
        if (Alive(slot))
        {
            return slot;
        }
        slot = sceneObject.GetComponentInChildren<T>(includeInactive: true);
        if (slot != null)
        {
            return slot;
        }
        // By index: the roots' interface would box an enumerator on every look-up that misses the hub.
        IReadOnlyList<SceneObject> roots = world.rootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            slot = roots[i].GetComponentInChildren<T>(includeInactive: true);
            if (slot != null)
            {
                return slot;
            }
        }
        return null;
    }
}
