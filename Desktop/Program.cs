namespace Orvex.Desktop;

/// <summary>The process's exit codes; every non-zero one comes with one sentence on the error stream.</summary>
public static class ExitCode
{
    public const int OK = 0;

    /// <summary>The game's content is faulty: the main scene, or a court loaded during play.</summary>
    public const int CONTENT = 1;

    /// <summary>Options that are unknown, malformed or do not go together.</summary>
    public const int USAGE = 2;

    /// <summary>The data folder cannot be created or written.</summary>
    public const int DATA_FOLDER = 3;

    /// <summary>No display, or a window the display cannot hold.</summary>
    public const int DISPLAY = 4;

    /// <summary>The screenshot could not be written.</summary>
    public const int SCREENSHOT = 5;

    /// <summary>A replay that cannot be played, or that did not end in the recorded state.</summary>
    public const int REPLAY = 6;

    /// <summary>A fault of the program itself; the details go to a crash file in the data folder.</summary>
    public const int INTERNAL = 70;
}

/// <summary>A fault that ends the run before (or instead of) playing: one sentence for the user and an exit code.</summary>
public sealed class StartupException : Exception
{
    public StartupException(int exitCode, string message)
        : base(message) => this.exitCode = exitCode;

    public int exitCode { get; }
}

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (StartupException fault)
        {
            Console.Out.Flush();
            Console.Error.WriteLine(fault.Message);
            return fault.exitCode;
        }
        catch (Exception e)
        {
            // Not a fault the user can mend: one sentence for them, the trace for whoever fixes it.
            Console.Out.Flush();
            string? report = WriteCrashReport(args, e);
            Console.Error.WriteLine($"The game stopped on an unexpected error ({e.GetType().Name}: {e.Message})"
                + (report != null ? $"; the details are in {report}." : "."));
            return ExitCode.INTERNAL;
        }
    }

    private static string? WriteCrashReport(string[] args, Exception e)
    {
        try
        {
            CommandLine? options = CommandLine.Parse(args, out _);
            string dir = options?.resolvedDataDir ?? CommandLine.DefaultDataDir();
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, "crash-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".log");
            File.WriteAllText(file, $"Orvex.Desktop {string.Join(' ', args)}\n{e}\n");
            return file;
        }
        catch (Exception inner) when (inner is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static int Run(string[] args)
    {
        CommandLine? options = CommandLine.Parse(args, out string? error);
        if (options == null)
        {
            throw new StartupException(ExitCode.USAGE, error!);
        }
        if (options.help)
        {
            Console.WriteLine(CommandLine.usage);
            return ExitCode.OK;
        }
        options.CheckFiles();
        if (options.lab)
        {
            return Lab.BalanceLab.Run(options, Console.Out);
        }
        if (options.replay != null && options.headless)
        {
            return Replay.ReplayRunner.RunHeadless(options.replay, Console.Out, Console.Error);
        }
        return options.headless ? HeadlessRunner.Run(options, Console.Out) : WindowRunner.Run(options, Console.Out);
    }
}
