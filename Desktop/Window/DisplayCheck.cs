using System.Runtime.InteropServices;

namespace Orvex.Desktop;

/// <summary>
/// What the window needs from the machine, checked before the native window code runs (which cannot
/// report a missing display or an oversized surface other than by crashing the process).
/// </summary>
internal static class DisplayCheck
{
    private const string HOW = "run with --headless, or under a virtual screen (xvfb-run -a Orvex.Desktop ...)";

    private const int GL_MAX_TEXTURE_SIZE = 0x0D33;
    private const int GL_MAX_VIEWPORT_DIMS = 0x0D3A;
    private const int GL_MAX_RENDERBUFFER_SIZE = 0x84E8;

    /// <summary>Used when the driver cannot be asked: every desktop GL driver of the last decade allows it.</summary>
    private const int ASSUMED_MAX_SIZE = 8192;

    /// <summary>The probe's connection to the X server, held until the window has its own.</summary>
    private static IntPtr _held;

    /// <summary>
    /// Why no window can be opened here, as a sentence for the user; null when one can. The connection the
    /// check opened stays open until <see cref="Release"/>: an X server left without clients resets, and a
    /// window opened during the reset fails.
    /// </summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            return string.IsNullOrEmpty(wayland)
                ? $"There is no display to open the window on (DISPLAY is not set): {HOW}."
                : $"The window needs an X display (DISPLAY is not set; start the session's X server for Wayland): {HOW}.";
        }
        return CanOpenX() ? null : $"The display \"{x}\" cannot be reached: {HOW}.";
    }

    /// <summary>The largest window side the GL driver can draw (its texture, viewport and render-buffer limits).</summary>
    public static int MaxSurfaceSize()
    {
        try
        {
            int[] one = new int[1];
            int[] two = new int[2];
            Gl.glGetIntegerv(GL_MAX_TEXTURE_SIZE, one);
            int max = one[0];
            Gl.glGetIntegerv(GL_MAX_VIEWPORT_DIMS, two);
            max = Math.Min(max, Math.Min(two[0], two[1]));
            one[0] = 0;
            Gl.glGetIntegerv(GL_MAX_RENDERBUFFER_SIZE, one);
            if (one[0] > 0)
            {
                max = Math.Min(max, one[0]);
            }
            return max > 0 ? max : ASSUMED_MAX_SIZE;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return ASSUMED_MAX_SIZE;
        }
    }

    /// <summary>Closes the probe's connection (once the window is open).</summary>
    public static void Release()
    {
        if (_held != IntPtr.Zero)
        {
            _ = X11.XCloseDisplay(_held);
            _held = IntPtr.Zero;
        }
    }

    private static bool CanOpenX()
    {
        try
        {
            Release();
            _held = X11.XOpenDisplay(IntPtr.Zero);
            return _held != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: let the window code try.
            return true;
        }
    }

    private static class X11
    {
        [DllImport("libX11.so.6")]
        internal static extern IntPtr XOpenDisplay(IntPtr name);

        [DllImport("libX11.so.6")]
        internal static extern int XCloseDisplay(IntPtr display);
    }

    private static class Gl
    {
        // Elsewhere than Linux the library is not found and the assumed limit applies.
        [DllImport("libGL.so.1")]
        internal static extern void glGetIntegerv(int name, [Out] int[] data);
    }
}
