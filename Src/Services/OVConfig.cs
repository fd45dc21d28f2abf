using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>
/// The services layer's build settings (Services/OVConfig): which facilities exist in this build, the
/// ad units and pacing, log switches, the mediation account key and the privacy page. The world's
/// configuration is <see cref="current"/>: the one the services hub was given, else the asset itself.
/// </summary>
public sealed class OVConfig : DataAsset
{
    public const string VERSION = "1.34.0";
    public const string RESOURCE_PATH = "Services/OVConfig";

    private static readonly WorldLocal<OVConfig> CURRENT = new();

    public OVLogs activeLogs;

    public bool SoundEffect = true;
    public bool SoundMusic = true;
    public bool Vibration = true;

    public string AndroidInterstitial = "";
    public string AndroidRewarded = "";
    public string AndroidBanner = "";
    public float InterstitialInterval = 30f;
    public bool BannerDisplayOnInit;

    /// <summary>The user identifier given to the ad-mediation layer.</summary>
    public string deviceKey = "";

    /// <summary>The ad-mediation account key: 86 letters, digits, '-' or '_'.</summary>
    public string sdkKey = "";

    /// <summary>The makers' privacy-policy page, opened when the consent dialog does not apply.</summary>
    public string dataPrivacyUrl = "";

    /// <summary>The application's version text shown on the settings panel.</summary>
    public string appVersion = "1.0.0";

    /// <summary>Languages offered by the language button, the first being the default.</summary>
    public List<OVLanguage> languages = new();

    /// <summary>Names of the A/B samples users are spread over; empty runs no test.</summary>
    public List<string> abSamples = new();

    /// <summary>The configuration of the current world (never null: a default one when the asset is missing).</summary>
    public static OVConfig current
    {
        get
        {
            OVConfig? c = CURRENT.value;
            if (c != null)
            {
                return c;
            }
            World? w = World.currentOrNull;
            c = w?.resources.Load<OVConfig>(RESOURCE_PATH) ?? new OVConfig();
            if (w != null)
            {
                CURRENT.value = c;
            }
            return c;
        }
        set => CURRENT.value = value;
    }

    public bool HasLog(OVLogs category) => (activeLogs & category) != 0;
}
