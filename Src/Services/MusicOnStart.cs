namespace Orvex.Groundwork;

/// <summary>Starts the sound service's music on the first frame, so the game has its track from launch.</summary>
public class MusicOnStart : BaseManager
{
    public string song = "";
    public float volume = 1f;

    protected override void OnFirstFrame()
    {
        if (!string.IsNullOrEmpty(song))
        {
            ovManager.sound?.PlayMusic(song, volume);
        }
    }
}
