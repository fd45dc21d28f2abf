/*
 * Mirrors the mediation layer's debugger flag onto an overlay and fills it with a text report. The
 * close button only asks the mediation layer to hide the debugger; the next after-frame pass sees
 * the flag change and switches the root object. While the flag is up, the same pass rebuilds the
 * report at a fixed interval.
 */
using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>The mediation debugger: an overlay listing the mediation layer's state, refreshed twice a second.</summary>
public sealed class MediationDebuggerView : Component
{
    public const float REFRESH = 0.5f;

    public AdMediation? mediation;
    public SceneObject? root;
    public Text? tState;
    public Button? bClose;

    /// <summary>
    /// Real time at which the text is next due; it is compared with the real clock, not game time.
    /// </summary>
    private double _nextRefresh;

    protected override void OnCreate()
    {
        root?.SetActive(false);
        bClose?.onClick.AddListener(() => mediation?.HideMediationDebugger());
    }

    protected override void OnAfterFrame()
    {
        bool visible = mediation != null && mediation.debuggerVisible;
        if (root != null && root.activeSelf != visible)
        {
            root.SetActive(visible);
            // Zero makes the report due at once, so a reopened overlay gets fresh text in this
            // same pass instead of waiting out the previous interval.
            _nextRefresh = 0;
        }
        if (visible && clock.realTime >= _nextRefresh)
        {
            _nextRefresh = clock.realTime + REFRESH;
            if (tState != null)
            {
                tState.text = Describe(mediation!);
            }
        }
    }

    public static string Describe(AdMediation m)
    {
        // Consent has three states here: a null value prints "not set", which is distinct from a
        // refusal.
        var lines = new List<string>
        {
            "Mediation debugger",
            "initialised: " + (m.isInitialized ? "yes" : "no"),
            "account key: " + (AdMediation.IsValidKey(m.sdkKey) ? "valid" : "missing or malformed"),
            "user: " + (string.IsNullOrEmpty(m.userId) ? "(none)" : m.userId),
            "consent: " + (m.hasUserConsent switch { true => "given", false => "refused", _ => "not set" }),
            "consent dialog: " + (m.configuration?.consentDialogState.ToString() ?? "unknown"),
            "country: " + (m.configuration?.countryCode ?? "?"),
            "verbose logging: " + (m.isVerboseLogging ? "on" : "off"),
            "fill rate: " + m.fillRate.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture),
        };
        lines.AddRange(m.DescribeUnits());
        if (m.showing != null)
        {
            lines.Add("on screen: " + Analytics.FormatName(m.showing.format) + " " + m.showing.info.adUnitIdentifier);
        }
        return string.Join("\n", lines);
    }
}
