using System.Globalization;

namespace Orvex.Desktop;

/// <summary>The executable's options. Unknown or malformed options are reported, never ignored.</summary>
public sealed class CommandLine
{
    public const int DEFAULT_FRAMES = 60;
    public const int DEFAULT_LAB_MATCHES = 10;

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

    /// <summary>How edges are smoothed: by the graphics driver's kind (the default), a pass over the finished 3D picture, multisampling, or not at all.</summary>
    public Antialias antialias = Antialias.Auto;

    /// <summary>Whether <see cref="antialias"/> was given (it needs the window).</summary>
    public bool antialiasGiven;

    /// <summary>Start with the debug overlay shown (F3 toggles it).</summary>
    public bool debugOverlay;

    /// <summary>Run the balance lab: seeded bot matches on every court with every skin.</summary>
    public bool lab;

    /// <summary>The lab's matches per court and skin.</summary>
    public int labMatches = DEFAULT_LAB_MATCHES;

    /// <summary>The lab's courts: levels 1 to this (else every court).</summary>
    public int? labLevels;

    /// <summary>Worker threads of the lab (else one per core).</summary>
    public int? threads;

    /// <summary>A replay file to play (in the window, or headless with <see cref="headless"/>).</summary>
    public string? replay;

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
          --level N           start a fresh save at level N (in a new temporary folder, or in an
                              empty --data-dir; a folder that holds a save is refused)
          --arena             show the test arena instead of the game
          --antialias MODE    auto (the default: fxaa on a graphics card, none on a software
                              renderer), fxaa (a pass over the 3D picture), msaa (4x
                              multisampling) or none
          --no-msaa           the same as --antialias none
          --debug             start with the debug overlay shown (F3 toggles it, F5 reloads the content)
          --lab [N]           balance lab: N seeded bot matches (default 10) per court and skin, headless,
                              a table on the console, balance.csv and balance.png in DATA/lab/
          --levels N          the lab plays levels 1 to N only (default: every court)
          --threads N         the lab's worker threads (default: one per core)
          --replay FILE       play a recorded match again (in the window, or with --headless to check it
                              ends in the recorded state); matches are recorded in DATA/replays/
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
                    result.antialias = Antialias.None;
                    result.antialiasGiven = true;
                    break;
                case "--antialias":
                    if (!TryValue(args, ref i, out string? mode, out error))
                    {
                        return null;
                    }
                    if (!Enum.TryParse(mode, ignoreCase: true, out Antialias aa) || !Enum.IsDefined(aa) || char.IsDigit(mode![0]))
                    {
                        error = $"--antialias needs auto, fxaa, msaa or none, not \"{mode}\".";
                        return null;
                    }
                    result.antialias = aa;
                    result.antialiasGiven = true;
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
                case "--lab":
                    result.lab = true;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        if (!TryInt(args, ref i, out int labMatches, out error) || labMatches < 1)
                        {
                            error ??= "--lab takes a number of matches, 1 or more.";
                            return null;
                        }
                        result.labMatches = labMatches;
                    }
                    break;
                case "--levels":
                    if (!TryInt(args, ref i, out int levels, out error) || levels < 1)
                    {
                        error ??= "--levels needs a number of levels, 1 or more.";
                        return null;
                    }
                    result.labLevels = levels;
                    break;
                case "--threads":
                    if (!TryInt(args, ref i, out int threads, out error) || threads < 1)
                    {
                        error ??= "--threads needs a number of threads, 1 or more.";
                        return null;
                    }
                    result.threads = threads;
                    break;
                case "--replay":
                    if (!TryValue(args, ref i, out string? replay, out error))
                    {
                        return null;
                    }
                    result.replay = replay;
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, out string? dir, out error))
                    {
                        return null;
                    }
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        error = "--data-dir needs a folder name, not an empty text.";
                        return null;
                    }
                    result.dataDir = dir;
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out string? file, out error))
                    {
                        return null;
                    }
                    if (string.IsNullOrWhiteSpace(file))
                    {
                        error = "--screenshot needs a file name, not an empty text.";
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
        error = result.Conflict();
        return error == null ? result : null;
    }

    /// <summary>Options that do not go together, as a sentence; null when they all do.</summary>
    private string? Conflict()
    {
        if (headless)
        {
            string? windowOnly = screenshot != null ? "--screenshot" : screenshotDir != null ? "--screenshots" : arena ? "--arena"
                : windowWidth != null ? "--windowed" : antialiasGiven ? "--antialias" : null;
            if (windowOnly != null)
            {
                return $"{windowOnly} needs the window; it cannot be used with --headless.";
            }
        }
        if (screenshot != null && frames == null && !autoplay)
        {
            return "--screenshot takes the picture of the last frame: give --frames N (or --autoplay) as well.";
        }
        if (!autoplay && (matches != 1 || screenshotDir != null))
        {
            return $"{(screenshotDir != null ? "--screenshots" : "--matches")} works with --autoplay only.";
        }
        return null;
    }

    /// <summary>
    /// The checks that need the file system, made before anything opens: the data folder can be created and
    /// written, <c>--level</c> gets the fresh save it promises, the screenshot's folder can take the picture.
    /// </summary>
    /// <exception cref="StartupException">With one sentence for the user when a check fails.</exception>
    public void CheckFiles()
    {
        if (level != null && dataDir != null
            && (File.Exists(Path.Combine(dataDir, Orvex.Engine.KeyValueStore.FILE_NAME)) || File.Exists(Path.Combine(dataDir, Orvex.Engine.KeyValueStore.FILE_NAME + ".tmp"))))
        {
            throw new StartupException(ExitCode.USAGE,
                $"--level starts a fresh save, but \"{dataDir}\" already holds one: name an empty folder with --data-dir, or leave --data-dir out for a temporary one.");
        }
        string dir = resolvedDataDir;
        if (!ProbeWritable(dir, isFolder: true, out string? why))
        {
            throw new StartupException(ExitCode.DATA_FOLDER, $"The data folder \"{dir}\" cannot be used ({why}); name a writable one with --data-dir DIR.");
        }
        if (screenshot != null && !ProbeWritable(Path.GetFullPath(screenshot), isFolder: false, out why))
        {
            throw new StartupException(ExitCode.SCREENSHOT, $"The screenshot cannot be written to \"{screenshot}\" ({why}).");
        }
        if (screenshotDir != null && !ProbeWritable(Path.GetFullPath(screenshotDir), isFolder: true, out why))
        {
            throw new StartupException(ExitCode.SCREENSHOT, $"The screenshots cannot be written to \"{screenshotDir}\" ({why}).");
        }
    }

    /// <summary>Creates the folder (or the file's folder) and writes a probe file there, leaving nothing new behind but folders.</summary>
    private static bool ProbeWritable(string path, bool isFolder, out string? why)
    {
        try
        {
            string folder = isFolder ? path : Path.GetDirectoryName(path) ?? ".";
            Directory.CreateDirectory(folder);
            string probe = isFolder ? Path.Combine(folder, ".write-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)) : path;
            if (Directory.Exists(probe))
            {
                why = "it is a folder";
                return false;
            }
            bool existed = File.Exists(probe);
            using (new FileStream(probe, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed)
            {
                File.Delete(probe);
            }
            why = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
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

/// <summary>How the window smooths edges.</summary>
public enum Antialias
{
    /// <summary>
    /// <see cref="Fxaa"/> on a graphics card; <see cref="None"/> on a software renderer, where every pass over
    /// the picture costs as much as drawing the scene (see docs/rendering.md for the figures).
    /// </summary>
    Auto = 0,

    /// <summary>A fast approximate pass over the finished 3D picture (the UI on top stays crisp).</summary>
    Fxaa = 1,

    /// <summary>4x multisampling of the whole window.</summary>
    Msaa = 2,

    None = 3,
}
