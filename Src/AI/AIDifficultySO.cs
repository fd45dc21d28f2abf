using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The AI's difficulty curve: one entry per level, from level 1; levels past the last entry keep the last
/// one. Every brain whose setup names this curve plays the entry of the stored level.
/// </summary>
public class AIDifficultySO : DataAsset
{
    public AILevelSetup[] levels = Array.Empty<AILevelSetup>();

    /// <summary>The entry of <paramref name="level"/> (1 is the first); the neutral entry when the curve is empty.</summary>
    public AILevelSetup For(int level) =>
        levels.Length == 0 ? AILevelSetup.NEUTRAL : levels[Math.Clamp(level, 1, levels.Length) - 1];
}

/// <summary>How hard the brains play on one level, applied over their own setup.</summary>
public class AILevelSetup
{
    public static readonly AILevelSetup NEUTRAL = new();

    /// <summary>Multiplies the setup's reaction times: below 1 re-steers sooner.</summary>
    public float reactScale = 1f;

    /// <summary>Added to the character's running speed (world units per second), after the AI's usual handicap.</summary>
    public float speedOffset;

    /// <summary>Distance within which a brain runs for a loose ball; 0 leaves a loose ball alone.</summary>
    public float looseBallRange;

    /// <summary>Multiplies the setup's chance of firing the skill at the target (capped at 1).</summary>
    public float attackScale = 1f;
}
