/*
 * Keeps the services' settings and counters as typed reads and writes over the inherited key
 * store, and turns some counts into attribution events. Each increment reads the stored count,
 * writes it back one higher, then looks the new value up in a milestone table and sends the event
 * at the same index. The services hub finds or adds this manager while it is being created, and
 * reports finished matches to it. The consent flags kept here are also read by the hub's analytics
 * and attribution through callbacks.
 */
using System.Globalization;

namespace Orvex.Groundwork;

/// <summary>
/// The services layer's persistent data: sound, music and vibration toggles, language, consent flags,
/// the advertising identifier, ad and match counters with their milestone events, and the first-run
/// timestamp. Keys are composed like the game's own (the key followed by the digit 1).
/// </summary>
public class OVDataManager : ADataManager
{
    /// <summary>
    /// These texts name the saved entries. Changing one makes the existing value unreachable, and
    /// its getter then returns the default as on a first run.
    /// </summary>
    public static string SOUNDEFFECT = "SOUNDEFFECT";
    public static string SOUNDMUSIC = "SOUNDMUSIC";
    public static string VIBRATION = "VIBRATION";
    public static string LANGUAGE = "LANGUAGE";
    public static string GDPR_ADS = "GDPR_ADS";
    public static string GDPR_ANALYTICS = "GDPR_ANALYTICS";
    public static string IOS_CONSENT_SHOWN = "IOS_CONSENT_SHOWN";
    public static string ADVERTISING_ID = "ADVERTISING_ID";
    public static string INTERSTITIALS_NB = "INTERSTITIALS_NB";
    public static string REWARDEDS_NB = "REWARDEDS_NB";
    public static string LEVEL_PLAYED = "LEVEL_PLAYED";
    public static string LEVEL_WON = "LEVEL_WON";
    public static string TIMESTAMP = "TIMESTAMP";
    public static string GREYMAR_REVENUE = "GREYMAR_REVENUE";

    /// <summary>
    /// The toggles are stored as integers, 1 for on and 0 for off, so these defaults leave all
    /// three on until the user changes them.
    /// </summary>
    public static int DEFAULT_VIBRATION = 1;
    public static int DEFAULT_SOUNDEFFECT = 1;
    public static int DEFAULT_SOUNDMUSIC = 1;

    public const string DEFAULT_LANGUAGE = "EN";

    /// <summary>
    /// Each milestone table is paired by index with an event table built in the constructor.
    /// Changing an element later would leave its event with the old number.
    /// </summary>
    public readonly int[] interstitialsWatchedMilestones = { 10, 15, 20 };
    public readonly int[] rewardedsWatchedMilestones = { 2, 5, 7 };
    public readonly int[] levelPlayedMilestones = { 1, 5, 10, 20, 50 };
    /// <summary>
    /// Matched against the number of matches won, not against a level number, although the events
    /// end in "_level_reached".
    /// </summary>
    private readonly int[] _levelsReachedMilestones = { 3, 5, 7, 10, 15, 20, 25, 30, 40, 50 };

    // The attribution event of each milestone, named with the manager: reaching one at a match's end makes no text.
    private readonly string[] _interstitialsWatchedEvents;
    private readonly string[] _rewardedsWatchedEvents;
    private readonly string[] _levelPlayedEvents;
    private readonly string[] _levelsReachedEvents;

    public OVDataManager()
        : base("", 1)
    {
        _interstitialsWatchedEvents = EventNames(interstitialsWatchedMilestones, "_interstitials_watched");
        _rewardedsWatchedEvents = EventNames(rewardedsWatchedMilestones, "_rewardeds_watched");
        _levelPlayedEvents = EventNames(levelPlayedMilestones, "_level_played");
        _levelsReachedEvents = EventNames(_levelsReachedMilestones, "_level_reached");
    }

    /// <summary>
    /// Keeps the order of the milestones, which the lookup by index relies on: 10 with
    /// "_interstitials_watched" becomes "10_interstitials_watched".
    /// </summary>
    private static string[] EventNames(int[] milestones, string endString) =>
        Array.ConvertAll(milestones, m => m.ToString(CultureInfo.InvariantCulture) + endString);

    protected override void OnCreate()
    {
        base.OnCreate();
        PrepareKeys(SOUNDEFFECT, SOUNDMUSIC, VIBRATION, LANGUAGE, GDPR_ADS, GDPR_ANALYTICS, IOS_CONSENT_SHOWN, ADVERTISING_ID,
            INTERSTITIALS_NB, REWARDEDS_NB, LEVEL_PLAYED, LEVEL_WON, TIMESTAMP, GREYMAR_REVENUE);
        // Written only when absent, so later launches keep the first run's time, from which the
        // elapsed seconds are measured.
        if (!HasKey(TIMESTAMP))
        {
            SetInt(TIMESTAMP, GetTimestamp());
        }
    }

    /// <summary>
    /// Only a stored 1 reads as on; any other number reads as off. Music and vibration follow the
    /// same rule.
    /// </summary>
    public bool GetSoundEffect() => GetInt(SOUNDEFFECT, DEFAULT_SOUNDEFFECT) == 1;

    public void SetSoundEffect(bool enable) => SetInt(SOUNDEFFECT, enable ? 1 : 0);

    public void ToggleSoundEffect() => SetSoundEffect(!GetSoundEffect());

    public bool GetSoundMusic() => GetInt(SOUNDMUSIC, DEFAULT_SOUNDMUSIC) == 1;

    public void SetSoundMusic(bool enable) => SetInt(SOUNDMUSIC, enable ? 1 : 0);

    public void ToggleSoundMusic() => SetSoundMusic(!GetSoundMusic());

    public bool GetVibration() => GetInt(VIBRATION, DEFAULT_VIBRATION) == 1;

    public void SetVibration(bool enable) => SetInt(VIBRATION, enable ? 1 : 0);

    public void ToggleVibration() => SetVibration(!GetVibration());

    /// <summary>
    /// Returns "EN" both when that was chosen and when nothing is stored; HasLanguage tells the two
    /// apart.
    /// </summary>
    public string GetLanguage() => GetString(LANGUAGE, DEFAULT_LANGUAGE);

    public void SetLanguage(string lang) => SetString(LANGUAGE, lang);

    public bool HasLanguage() => HasKey(LANGUAGE);

    /// <summary>
    /// Reads as true until a choice has been stored, as does the analytics flag below, whereas the
    /// consent-shown flag starts as false.
    /// </summary>
    public bool GetGdprAds() => GetBool(GDPR_ADS, true);

    public void SetGdprAds(bool consent) => SetBool(GDPR_ADS, consent);

    public bool GetGdprAnalytics() => GetBool(GDPR_ANALYTICS, true);

    public void SetGdprAnalytics(bool analytics) => SetBool(GDPR_ANALYTICS, analytics);

    public bool GetIosConsentFlowShown() => GetBool(IOS_CONSENT_SHOWN, false);

    public void SetIosConsentFlowShown() => SetBool(IOS_CONSENT_SHOWN, true);

    public string GetAdvertisingId() => GetString(ADVERTISING_ID, "");

    public void SetAdvertisingId(string id) => SetString(ADVERTISING_ID, id);

    public int GetInterstitialsNb() => GetInt(INTERSTITIALS_NB, 0);

    /// <summary>
    /// The count is saved before the milestone check. With 9 stored, 10 is written, found at index
    /// 0, and "10_interstitials_watched" is sent; the next call writes 11 and sends nothing.
    /// </summary>
    public void IncrementInterstitialsNb()
    {
        int n = GetInterstitialsNb() + 1;
        SetInt(INTERSTITIALS_NB, n);
        CheckMmpEvent(n, interstitialsWatchedMilestones, _interstitialsWatchedEvents);
    }

    public int GetRewardedsNb() => GetInt(REWARDEDS_NB, 0);

    public void IncrementRewardedsNb()
    {
        int n = GetRewardedsNb() + 1;
        SetInt(REWARDEDS_NB, n);
        CheckMmpEvent(n, rewardedsWatchedMilestones, _rewardedsWatchedEvents);
    }

    public int GetLevelPlayed() => GetInt(LEVEL_PLAYED, 0);

    public int GetLevelWon() => GetInt(LEVEL_WON, 0);

    /// <summary>
    /// Every call counts a match played, and only a win moves the second counter, so one call can
    /// send two events. A fifth match that is also the third win sends "5_level_played" and then
    /// "3_level_reached".
    /// </summary>
    public void IncrementLevelPlayed(bool win)
    {
        int p = GetLevelPlayed() + 1;
        SetInt(LEVEL_PLAYED, p);
        CheckMmpEvent(p, levelPlayedMilestones, _levelPlayedEvents);
        if (win)
        {
            int w = GetLevelWon() + 1;
            SetInt(LEVEL_WON, w);
            CheckMmpEvent(w, _levelsReachedMilestones, _levelsReachedEvents);
        }
    }

    /// <summary>Unix time in whole seconds.</summary>
    public int GetTimestamp() => (int)(new DateTimeOffset(ServiceTime.utcNow).ToUnixTimeMilliseconds() / 1000);

    /// <summary>Seconds since the first run.</summary>
    public int GetDiffTimestamp() => GetTimestamp() - GetInt(TIMESTAMP, 0);

    public Dictionary<string, double> GetGreyMarRevenue() => GetObject<Dictionary<string, double>>(GREYMAR_REVENUE, "{}");

    public void SetGreyMarRevenue(Dictionary<string, double> dict) => SetObject(GREYMAR_REVENUE, dict);

    /// <summary>
    /// Needs an exact match, which works because the callers raise their counters by one and so
    /// cannot step over a milestone. Both arrays must have the same length and order.
    /// </summary>
    private void CheckMmpEvent(int value, int[] milestones, string[] events)
    {
        int i = Array.IndexOf(milestones, value);
        if (i >= 0)
        {
            // Falls back to the world's published hub when this manager's own reference is not
            // alive. The hub assigns its attribution after obtaining this manager, so counting
            // must wait until the hub's creation has finished.
            OVManager hub = Alive(ovManager) ? ovManager : OVManager.instance;
            hub.attribution.SendEvent(events[i]);
        }
    }
}
