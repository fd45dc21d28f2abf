namespace Orvex;

/// <summary>The stats a modifier can change. Only <see cref="MoveSpeed"/> is read by the game.</summary>
public enum StatType
{
    MoveSpeed = 0,
    Cooldown = 1,
    EffectDuration = 2,
    JumpHeight = 3,
}
