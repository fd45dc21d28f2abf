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
            session.BeforeStep(world);
            world.Step(frame);
            if (session.AfterStep(world))
            {
                return session.outcome;
            }
        }
        output.WriteLine("Outcome: none (the frames ran out)");
        return Game.States.Playing;
    }
}
