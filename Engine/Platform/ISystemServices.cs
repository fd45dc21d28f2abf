namespace Orvex.Engine;

/// <summary>Operating-system services: the browser, network reachability, the on-screen keyboard, haptics.</summary>
public interface ISystemServices
{
    bool isNetworkReachable { get; }

    /// <summary>Opens an address in the system browser; only https addresses are accepted.</summary>
    bool OpenUrl(string url);

    /// <summary>Opens the on-screen keyboard, or returns null when the platform refuses.</summary>
    IKeyboard? OpenKeyboard(KeyboardRequest request);

    /// <summary>A short haptic pulse (strength 0 to 1); gamepad rumble where there is one, nothing elsewhere.</summary>
    void Vibrate(float strength, float seconds)
    {
    }
}
