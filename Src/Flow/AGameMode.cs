using Orvex.Engine;

namespace Orvex;

/// <summary>The rules of a match, as the level map sees them.</summary>
public abstract class AGameMode : OVBehaviour
{
    public virtual void OnCharacterDeath(Character character)
    {
    }

    public virtual void OnCharacterSpawn(Character character)
    {
    }

    public abstract void OnRoundStart();

    public abstract Transform? GetTargetPoint(Character character);

    /// <summary>Seconds the map waits before its first countdown.</summary>
    public virtual float DelayStart() => 0f;
}
