using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>
/// Spreads users over the configured A/B samples: each install draws one once and keeps it under
/// "OV_PLAYER_SAMPLE", so the sample is stable across starts while the test runs.
/// </summary>
public sealed class ABTestManager
{
    public const string SAMPLE_KEY = "OV_PLAYER_SAMPLE";

    private readonly World _world;
    private readonly OVConfig _config;

    public ABTestManager(World world, OVConfig config)
    {
        _world = world;
        _config = config;
    }

    /// <summary>The user's sample, or "" when no test runs.</summary>
    public string GetPlayerSample()
    {
        List<string> samples = _config.abSamples;
        if (samples.Count == 0)
        {
            return "";
        }
        KeyValueStore store = _world.platform.store;
        string stored = store.GetString(SAMPLE_KEY, "");
        if (samples.Contains(stored))
        {
            return stored;
        }
        // Not the world's seeded generator: installs must spread over the samples, and drawing must not shift the game's sequence.
        string drawn = samples[Random.Shared.Next(samples.Count)];
        store.SetString(SAMPLE_KEY, drawn);
        return drawn;
    }
}
