using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>The services layer's haptics: short impacts through the platform, throttled per key on game time.</summary>
public sealed class VibrationManager
{
    public const float LIGHT_STRENGTH = 0.25f;
    public const float LIGHT_SECONDS = 0.04f;

    private readonly World _world;
    private readonly Func<bool> _enabled;
    private readonly Dictionary<string, double> _nextAllowed = new();

    /// <param name="enabled">whether this build has vibration and the user has it on</param>
    public VibrationManager(World world, Func<bool> enabled)
    {
        _world = world;
        _enabled = enabled;
    }

    /// <summary>A light impact, unless vibration is off or the same key played less than <paramref name="delta"/> seconds ago.</summary>
    public bool LightImpact(float delta, string key)
    {
        if (!_enabled())
        {
            return false;
        }
        double now = _world.clock.gameTime;
        if (_nextAllowed.TryGetValue(key ?? "", out double next) && now < next)
        {
            return false;
        }
        _nextAllowed[key ?? ""] = now + delta;
        _world.platform.system.Vibrate(LIGHT_STRENGTH, LIGHT_SECONDS);
        return true;
    }
}
