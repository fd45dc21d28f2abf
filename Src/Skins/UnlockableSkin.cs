namespace Orvex;

/// <summary>An entry of the unlock queue: a locked skin and the wins it needs.</summary>
public class UnlockableSkin
{
    public Skin? skin;
    public int totalWin;

    /// <summary>Wins counted so far; entries set in content start at 0.</summary>
    public int currentWins { get; set; }
}
