namespace Orvex;

/// <summary>The stored form of an unlock-queue entry: the skin by name. Member order is the stored order.</summary>
public class SerializedUnlockableSkin
{
    public string skin = "";
    public int currentWins;
    public int totalWin;
}
