using System.Globalization;
using Orvex.Engine;

namespace Orvex.Desktop.Autoplay;

/// <summary>A headless match played by the bot, until its outcome or the end of the frames.</summary>
public static class AutoplayMatch
{
    /// <summary>Steps up to <paramref name="frames"/> frames; returns the outcome, or <see cref="Game.States.Playing"/> when the frames ran out first.</summary>
    public static Game.States Run(World world, HeadlessPlatform platform, int frames, TextWriter output, float frame = HeadlessRunner.FRAME)
    {
        var session = new AutoplaySession(new ScriptedAutoplayInput(platform.scriptedInput), world.random.Next(), output);
        for (int i = 0; i < frames; i++)
        {
            if (session.Frame(world, frame) || OVBehaviour.game?.contentFault != null)
            {
                break;
            }
        }
        if (session.outcome == Game.States.Playing)
        {
            output.WriteLine("Outcome: none (the frames ran out)");
        }
        int errors = platform.logs.Count(l => l.level >= LogLevel.Error);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Errors logged: {errors}"));
        return session.outcome;
    }
}
