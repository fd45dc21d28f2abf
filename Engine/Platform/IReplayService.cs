namespace Orvex.Engine;

/// <summary>Replays of the matches played, where the platform keeps them (the desktop does; headless runs do not).</summary>
public interface IReplayService
{
    /// <summary>A replay of the last match that ended is ready to watch.</summary>
    bool hasLastMatch { get; }

    /// <summary>Plays the last match again in place of the game, which waits where it is until the replay ends.</summary>
    void WatchLastMatch();
}
