/*
 * Sends levelled messages to the current world's platform, or to standard error when there is no
 * world; the four named methods only fix the level and call Write.
 */
namespace Orvex.Engine;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>The engine's log: everything goes through the current world's platform.</summary>
public static class Log
{
    public static void Write(LogLevel level, string message)
    {
        // Read once, so the null test and the call see the same world.
        World? world = World.currentOrNull;
        if (world != null)
        {
            world.platform.Log(level, message);
        }
        else
        {
            Console.Error.WriteLine($"[{level}] {message}");
        }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
}
