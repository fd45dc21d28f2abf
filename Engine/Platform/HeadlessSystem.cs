namespace Orvex.Engine;

/// <summary>System services for tests: reachability is settable and opened addresses are recorded.</summary>
public sealed class HeadlessSystem : ISystemServices
{
    public readonly List<string> openedUrls = new();

    public bool isNetworkReachable { get; set; } = true;

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }
        openedUrls.Add(uri.AbsoluteUri);
        return true;
    }

    /// <summary>The last keyboard opened; tests finish it with <see cref="ScriptedKeyboard.Finish"/>.</summary>
    public ScriptedKeyboard? keyboard { get; private set; }

    public bool refuseKeyboard { get; set; }

    public IKeyboard? OpenKeyboard(KeyboardRequest request)
    {
        if (refuseKeyboard)
        {
            return null;
        }
        keyboard = new ScriptedKeyboard(request.text);
        return keyboard;
    }

    /// <summary>Haptic pulses asked for, with the real time of the current world.</summary>
    public readonly List<(float strength, float seconds, double time)> vibrations = new();

    public void Vibrate(float strength, float seconds) => vibrations.Add((strength, seconds, World.currentOrNull?.clock.realTime ?? 0));
}

/// <summary>A keyboard that stays open until the test finishes it.</summary>
public sealed class ScriptedKeyboard : IKeyboard
{
    public ScriptedKeyboard(string text) => this.text = text;

    public bool active => status == KeyboardStatus.Visible;

    public KeyboardStatus status { get; private set; } = KeyboardStatus.Visible;

    public string text { get; private set; }

    public void Finish(KeyboardStatus how, string? typed = null)
    {
        status = how;
        if (typed != null)
        {
            text = typed;
        }
    }
}
