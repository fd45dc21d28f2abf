using Orvex.Engine;

namespace Orvex.Desktop.Autoplay;

/// <summary>One screen the bot knows: while it is up, the button a player would press on it.</summary>
public interface IAutoplayScreen
{
    /// <summary>A short name for logs and screenshots ("home", "win").</summary>
    string name { get; }

    /// <summary>The button to press now, or null when this screen is not up.</summary>
    Button? Target(World world);
}
