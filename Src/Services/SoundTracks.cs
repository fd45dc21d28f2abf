namespace Orvex.Groundwork;

/// <summary>
/// The music of each screen, on the sound manager: the home track at home, the match track while playing,
/// and the win or lose stinger when a match ends (the stinger's cue ducks the music under it).
/// </summary>
public class SoundTracks : BaseManager
{
    public string home = "";
    public string match = "";
    public float volume = 0.5f;
    public string winCue = "Win";
    public string loseCue = "Lose";

    private Game? _game;

    protected override void OnFirstFrame()
    {
        _game = OVBehaviour.game;
        if (!Alive(_game))
        {
            // Without the game (the services on their own) the home track simply plays.
            Play(home);
            return;
        }
        _game.onStateChange += OnStateChange;
        if (_game.state != Game.States.None)
        {
            OnStateChange(_game.state);
        }
    }

    protected override void OnDestroyed()
    {
        if (_game != null)
        {
            _game.onStateChange -= OnStateChange;
        }
        base.OnDestroyed();
    }

    private void OnStateChange(Game.States state)
    {
        switch (state)
        {
            case Game.States.Home:
                Play(home);
                break;
            case Game.States.Playing:
                Play(match);
                break;
            case Game.States.Win:
                SoundManager.Cue(winCue);
                break;
            case Game.States.Lose:
                SoundManager.Cue(loseCue);
                break;
        }
    }

    private void Play(string song)
    {
        SoundManager? sound = ovManager.sound;
        if (sound == null || string.IsNullOrEmpty(song))
        {
            return;
        }
        // Coming back to a screen whose track already plays keeps it going.
        if (sound.musicSource is { } m && m.clip != null && m.clip.name == song && m.isPlaying)
        {
            return;
        }
        sound.PlayMusic(song, volume);
    }
}
