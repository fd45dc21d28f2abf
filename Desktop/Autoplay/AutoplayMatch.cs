using System.Globalization;
using Orvex.Engine;

namespace Orvex.Desktop.Autoplay;

/// <summary>Headless matches played by the bot through the game's own screens, until the session is done or the frames run out.</summary>
public static class AutoplayMatch
{
    /// <summary>Steps up to <paramref name="frames"/> frames; returns the last outcome, or <see cref="Game.States.Playing"/> when no match ended.</summary>
    /// <param name="botSeed">Seeds the bot; by default drawn from the world's generator.</param>
    /// <param name="afterStep">Called after every frame (the replay recorder watches here).</param>
    public static Game.States Run(World world, HeadlessPlatform platform, int frames, TextWriter output, int matches = 1, bool leaveLastOutcome = false, float frame = HeadlessRunner.FRAME,
        int? botSeed = null, Action<World>? afterStep = null)
    {
        var session = new AutoplaySession(new ScriptedAutoplayInput(platform.scriptedInput), botSeed ?? world.random.Next(), output, matches, leaveLastOutcome);
        return Run(world, platform, session, frames, output, frame, afterStep);
    }

    public static Game.States Run(World world, HeadlessPlatform platform, AutoplaySession session, int frames, TextWriter output, float frame = HeadlessRunner.FRAME,
        Action<World>? afterStep = null)
    {
        for (int i = 0; i < frames; i++)
        {
            bool over = session.Frame(world, frame);
            afterStep?.Invoke(world);
            if (over || OVBehaviour.game?.contentFault != null)
            {
                break;
            }
        }
        if (!session.done)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Autoplay: the frames ran out after {session.played} of {session.matches} matches"));
        }
        if (session.played > 0)
        {
            string taps = string.Join(", ", session.menus.taps.OrderBy(t => t.Key, StringComparer.Ordinal).Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Key} {t.Value}")));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Matches: {session.played}, won {session.won}, lost {session.played - session.won}; taps: {(taps.Length > 0 ? taps : "none")}"));
        }
        int errors = platform.logs.Count(l => l.level >= LogLevel.Error);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Errors logged: {errors}"));
        return session.outcome;
    }
}
