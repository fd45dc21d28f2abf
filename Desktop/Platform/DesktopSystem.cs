using System.Diagnostics;
using Orvex.Engine;
using Raylib_cs;

namespace Orvex.Desktop;

/// <summary>
/// Operating-system services on the desktop: the browser (https addresses only, handed to the opener as
/// one argument, never through a shell), network reachability from the state of the network interfaces
/// (no traffic), the text-entry overlay standing in for an on-screen keyboard, and gamepad rumble.
/// Reachability is read once at the first question, then refreshed every two seconds on a thread of its
/// own: reading the interfaces' files takes a fraction of a millisecond, which a frame need not spend
/// (and elsewhere than on Linux the runtime's interface list allocates).
/// </summary>
public sealed class DesktopSystem : ISystemServices
{
    private const double REACHABILITY_SECONDS = 2.0;

    private readonly Func<double> _clock;
    private double _checkedAt = double.NegativeInfinity;
    private volatile bool _reachable;
    private volatile bool _checking;
    private readonly object _wake = new();
    private readonly NetworkReachability _interfaces = new();
    private Thread? _checker;

    /// <param name="clock">Seconds of real time, for caching the reachability check.</param>
    /// <param name="startProcess">Starts the opener; replaced by tests.</param>
    public DesktopSystem(Func<double> clock, Func<ProcessStartInfo, bool>? startProcess = null)
    {
        _clock = clock;
        this.startProcess = startProcess ?? StartProcess;
    }

    public Func<ProcessStartInfo, bool> startProcess { get; }

    /// <summary>The open text-entry overlay, drawn and fed by the window.</summary>
    public TextEntryOverlay? keyboard { get; private set; }

    public bool isNetworkReachable
    {
        get
        {
            double now = _clock();
            if (now - _checkedAt >= REACHABILITY_SECONDS && !_checking)
            {
                if (_checker == null)
                {
                    _reachable = _interfaces.Check();
                    StartChecker();
                }
                else
                {
                    lock (_wake)
                    {
                        _checking = true;
                        Monitor.Pulse(_wake);
                    }
                }
                _checkedAt = now;
            }
            return _reachable;
        }
    }

    private void StartChecker()
    {
        _checker = new Thread(() =>
        {
            while (true)
            {
                lock (_wake)
                {
                    while (!_checking)
                    {
                        Monitor.Wait(_wake);
                    }
                }
                _reachable = _interfaces.Check();
                _checking = false;
            }
        })
        {
            IsBackground = true,
            Name = "Network reachability",
        };
        _checker.Start();
    }

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Engine.Log.Warning($"Only https addresses are opened, not \"{url}\".");
            return false;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return startProcess(info);
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        try
        {
            using Process? p = Process.Start(info);
            return p != null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Engine.Log.Warning($"The browser could not be opened ({info.FileName}: {e.Message}).");
            return false;
        }
    }

    public IKeyboard? OpenKeyboard(KeyboardRequest request)
    {
        if (keyboard is { active: true })
        {
            keyboard.Close(KeyboardStatus.Canceled);
        }
        keyboard = new TextEntryOverlay(request);
        return keyboard;
    }

    public void Vibrate(float strength, float seconds)
    {
        if (Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0))
        {
            float s = Math.Clamp(strength, 0f, 1f);
            Raylib.SetGamepadVibration(0, s, s, seconds);
        }
    }
}
