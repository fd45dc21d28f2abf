using System.Globalization;

namespace Orvex.Desktop;

/// <summary>The executable's options. Unknown or malformed options are reported, never ignored.</summary>
public sealed class CommandLine
{
    public const int DEFAULT_FRAMES = 60;

    public bool headless;

    /// <summary>Frames to run before quitting; null lets the window run until closed.</summary>
    public int? frames;

    public string? dataDir;

    public int? windowWidth;
    public int? windowHeight;

    public string? screenshot;

    public int? seed;

    /// <summary>A bot plays the user's side through the joystick and the skill button.</summary>
    public bool autoplay;

    /// <summary>Matches the bot plays in a row before the run ends (with <see cref="autoplay"/>).</summary>
    public int matches = 1;

    /// <summary>With <see cref="autoplay"/> in the window: a picture of each screen the bot meets, into this folder.</summary>
    public string? screenshotDir;

    /// <summary>Start a fresh save at this level (in a new temporary folder unless a data folder is given).</summary>
    public int? level;

    public bool help;

    /// <summary>Open the test arena (engine shapes, effects and a camera rig) instead of the game.</summary>
    public bool arena;

    /// <summary>Draw without multisampling (much faster on software renderers).</summary>
    public bool noMsaa;

    /// <summary>Start with the debug overlay shown (F3 toggles it).</summary>
    public bool debugOverlay;

    public static string usage =>
        """
        Usage: Orvex.Desktop [options]
          --headless          run without a window
          --frames N          run N frames of 1/60 s, then quit
          --data-dir DIR      keep the save data in DIR
          --windowed WxH      open a window of W by H pixels
          --screenshot FILE   write a picture of the last frame to FILE
          --seed N            seed the game's randomness
          --autoplay          let a bot play: it presses the menus' buttons and plays the matches
          --matches N         with --autoplay: play N matches in a row, then quit (default 1)
          --screenshots DIR   with --autoplay in the window: a picture of each screen the bot meets
          --level N           start a fresh save at level N (a new temporary folder unless --data-dir)
          --arena             show the test arena instead of the game
          --no-msaa           draw without antialiasing (faster on software renderers)
          --debug             start with the debug overlay shown (F3 toggles it, F5 reloads the content)
          --help              show this text
        """;

    /// <summary>The default save folder: the user's local application data, "orvex-hoops".</summary>
    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "orvex-hoops");

    public string resolvedDataDir => dataDir ?? (level != null ? _freshDataDir ??= FreshDataDir() : DefaultDataDir());

    private string? _freshDataDir;

    /// <summary>Removes the temporary save folder that <c>--level</c> made, if it made one.</summary>
    public void DeleteFreshDataDir()
    {
        if (_freshDataDir != null && Directory.Exists(_freshDataDir))
        {
            Directory.Delete(_freshDataDir, recursive: true);
        }
    }

    private static string FreshDataDir() => Path.Combine(Path.GetTempPath(), "orvex-hoops-" + Guid.NewGuid().ToString("N"));

    /// <summary>Parses the arguments; on failure returns null and sets <paramref name="error"/> to a sentence for the user.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var result = new CommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless":
                    result.headless = true;
                    break;
                case "--arena":
                    result.arena = true;
                    break;
                case "--no-msaa":
                    result.noMsaa = true;
                    break;
                case "--debug":
                    result.debugOverlay = true;
                    break;
                case "--help":
                case "-h":
                    result.help = true;
                    break;
                case "--frames":
                    if (!TryInt(args, ref i, out int frames, out error) || frames < 0)
                    {
                        error ??= "--frames needs a number of frames, 0 or more.";
                        return null;
                    }
                    result.frames = frames;
                    break;
                case "--seed":
                    if (!TryInt(args, ref i, out int seed, out error))
                    {
                        return null;
                    }
                    result.seed = seed;
                    break;
                case "--autoplay":
                    result.autoplay = true;
                    break;
                case "--matches":
                    if (!TryInt(args, ref i, out int matches, out error) || matches < 1)
                    {
                        error ??= "--matches needs a number of matches, 1 or more.";
                        return null;
                    }
                    result.matches = matches;
                    break;
                case "--screenshots":
                    if (!TryValue(args, ref i, out string? shots, out error))
                    {
                        return null;
                    }
                    result.screenshotDir = shots;
                    break;
                case "--level":
                    if (!TryInt(args, ref i, out int level, out error) || level < 1)
                    {
                        error ??= "--level needs a level number, 1 or more.";
                        return null;
                    }
                    result.level = level;
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, out string? dir, out error))
                    {
                        return null;
                    }
                    result.dataDir = dir;
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out string? file, out error))
                    {
                        return null;
                    }
                    result.screenshot = file;
                    break;
                case "--windowed":
                    if (!TryValue(args, ref i, out string? size, out error))
                    {
                        return null;
                    }
                    string[] parts = size!.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w <= 0 || h <= 0)
                    {
                        error = $"--windowed needs a size like 600x1000, not \"{size}\".";
                        return null;
                    }
                    result.windowWidth = w;
                    result.windowHeight = h;
                    break;
                default:
                    error = $"Unknown option \"{arg}\". Try --help.";
                    return null;
            }
        }
        return result;
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string? value, out string? error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = null;
            error = $"{args[i]} needs a value.";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }

    private static bool TryInt(IReadOnlyList<string> args, ref int i, out int value, out string? error)
    {
        value = 0;
        string option = args[i];
        if (!TryValue(args, ref i, out string? text, out error))
        {
            return false;
        }
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            error = $"{option} needs a whole number, not \"{text}\".";
            return false;
        }
        return true;
    }
}
