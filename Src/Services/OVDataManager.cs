using System.Globalization;

namespace Orvex.Groundwork;

/// <summary>
/// The services layer's persistent data: sound, music and vibration toggles, language, consent flags,
/// the advertising identifier, ad and match counters with their milestone events, and the first-run
/// timestamp. Keys are composed like the game's own (the key followed by the digit 1).
/// </summary>
public class OVDataManager : ADataManager
{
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

    public static int DEFAULT_VIBRATION = 1;
    public static int DEFAULT_SOUNDEFFECT = 1;
    public static int DEFAULT_SOUNDMUSIC = 1;

    public const string DEFAULT_LANGUAGE = "EN";

    public readonly int[] interstitialsWatchedMilestones = { 10, 15, 20 };
    public readonly int[] rewardedsWatchedMilestones = { 2, 5, 7 };
    public readonly int[] levelPlayedMilestones = { 1, 5, 10, 20, 50 };
    private readonly int[] _levelsReachedMilestones = { 3, 5, 7, 10, 15, 20, 25, 30, 40, 50 };

    public OVDataManager()
        : base("", 1)
    {
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!HasKey(TIMESTAMP))
        {
            SetInt(TIMESTAMP, GetTimestamp());
        }
    }

    public bool GetSoundEffect() => GetInt(SOUNDEFFECT, DEFAULT_SOUNDEFFECT) == 1;

    public void SetSoundEffect(bool enable) => SetInt(SOUNDEFFECT, enable ? 1 : 0);

    public void ToggleSoundEffect() => SetSoundEffect(!GetSoundEffect());

    public bool GetSoundMusic() => GetInt(SOUNDMUSIC, DEFAULT_SOUNDMUSIC) == 1;

    public void SetSoundMusic(bool enable) => SetInt(SOUNDMUSIC, enable ? 1 : 0);

    public void ToggleSoundMusic() => SetSoundMusic(!GetSoundMusic());

    public bool GetVibration() => GetInt(VIBRATION, DEFAULT_VIBRATION) == 1;

    public void SetVibration(bool enable) => SetInt(VIBRATION, enable ? 1 : 0);

    public void ToggleVibration() => SetVibration(!GetVibration());

    public string GetLanguage() => GetString(LANGUAGE, DEFAULT_LANGUAGE);

    public void SetLanguage(string lang) => SetString(LANGUAGE, lang);

    public bool HasLanguage() => HasKey(LANGUAGE);

    public bool GetGdprAds() => GetBool(GDPR_ADS, true);

    public void SetGdprAds(bool consent) => SetBool(GDPR_ADS, consent);

    public bool GetGdprAnalytics() => GetBool(GDPR_ANALYTICS, true);

    public void SetGdprAnalytics(bool analytics) => SetBool(GDPR_ANALYTICS, analytics);

    public bool GetIosConsentFlowShown() => GetBool(IOS_CONSENT_SHOWN, false);

    public void SetIosConsentFlowShown() => SetBool(IOS_CONSENT_SHOWN, true);

    public string GetAdvertisingId() => GetString(ADVERTISING_ID, "");

    public void SetAdvertisingId(string id) => SetString(ADVERTISING_ID, id);

    public int GetInterstitialsNb() => GetInt(INTERSTITIALS_NB, 0);

    public void IncrementInterstitialsNb()
    {
        int n = GetInterstitialsNb() + 1;
        SetInt(INTERSTITIALS_NB, n);
        CheckMmpEvent(n, interstitialsWatchedMilestones, "_interstitials_watched");
    }

    public int GetRewardedsNb() => GetInt(REWARDEDS_NB, 0);

    public void IncrementRewardedsNb()
    {
        int n = GetRewardedsNb() + 1;
        SetInt(REWARDEDS_NB, n);
        CheckMmpEvent(n, rewardedsWatchedMilestones, "_rewardeds_watched");
    }

    public int GetLevelPlayed() => GetInt(LEVEL_PLAYED, 0);

    public int GetLevelWon() => GetInt(LEVEL_WON, 0);

    public void IncrementLevelPlayed(bool win)
    {
        int p = GetLevelPlayed() + 1;
        SetInt(LEVEL_PLAYED, p);
        CheckMmpEvent(p, levelPlayedMilestones, "_level_played");
        if (win)
        {
            int w = GetLevelWon() + 1;
            SetInt(LEVEL_WON, w);
            CheckMmpEvent(w, _levelsReachedMilestones, "_level_reached");
        }
    }

    /// <summary>Unix time in whole seconds.</summary>
    public int GetTimestamp() => (int)(new DateTimeOffset(ServiceTime.utcNow).ToUnixTimeMilliseconds() / 1000);

    /// <summary>Seconds since the first run.</summary>
    public int GetDiffTimestamp() => GetTimestamp() - GetInt(TIMESTAMP, 0);

    public Dictionary<string, double> GetGreyMarRevenue() => GetObject<Dictionary<string, double>>(GREYMAR_REVENUE, "{}");

    public void SetGreyMarRevenue(Dictionary<string, double> dict) => SetObject(GREYMAR_REVENUE, dict);

    private void CheckMmpEvent(int value, int[] milestones, string endString)
    {
        if (Array.IndexOf(milestones, value) >= 0)
        {
            OVManager hub = Alive(ovManager) ? ovManager : OVManager.instance;
            hub.attribution.SendEvent(value.ToString(CultureInfo.InvariantCulture) + endString);
        }
    }
}
