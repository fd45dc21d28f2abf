namespace Orvex.Groundwork;

/// <summary>
/// The attribution stand-in: named conversion events (milestones, retention) appended to the shared
/// events file under the facility "attribution", while the user consents to analytics.
/// </summary>
public sealed class AttributionDispatcher
{
    public const string FACILITY = "attribution";

    private readonly AnalyticsLog _log;
    private readonly Func<bool> _consent;

    public AttributionDispatcher(AnalyticsLog log, Func<bool> consent)
    {
        _log = log;
        _consent = consent;
    }

    public bool isStarted { get; private set; }

    /// <summary>Opens the session once per run; later calls do nothing.</summary>
    public void Start()
    {
        if (isStarted)
        {
            return;
        }
        isStarted = true;
        SendEvent("session_start");
    }

    public void SendEvent(string name)
    {
        if (_consent())
        {
            _log.Append(FACILITY, name);
        }
    }
}
