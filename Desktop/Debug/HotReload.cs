using Orvex.Engine;

namespace Orvex.Desktop.Debug;

/// <summary>
/// F5: the content files are read from disk again in place and the current court restarts; a content error
/// is reported (file, JSON path, problem) and the game goes on as it was.
/// </summary>
public static class HotReload
{
    /// <summary>The outcome of one reload, as the overlay shows it.</summary>
    public readonly record struct Result(bool ok, string message);

    public static Result Run(World world)
    {
        int repointed;
        try
        {
            repointed = world.resources.ReloadContent(world);
        }
        catch (ContentException e)
        {
            return new Result(false, "Content error, nothing was reloaded:\n" + e.Message);
        }
        catch (IOException e)
        {
            return new Result(false, "The content could not be read, nothing was reloaded:\n" + e.Message);
        }
        string court = RestartCourt();
        return new Result(true, $"Content reloaded ({repointed} references renewed); {court}.");
    }

    /// <summary>A fresh copy of the current level's map: home stays home, a match starts over, an outcome screen goes home.</summary>
    private static string RestartCourt()
    {
        Game? game = OVBehaviour.game;
        if (!EngineObject.Alive(game))
        {
            return "no court to restart";
        }
        Game.States state = game.state;
        if (state == Game.States.Home)
        {
            game.Reset();
            return "the court was rebuilt";
        }
        game.state = Game.States.Home;
        if (state == Game.States.Playing)
        {
            game.state = Game.States.Playing;
            return "the match restarted";
        }
        return "back home on a fresh court";
    }
}
