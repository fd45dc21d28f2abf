/*
 * Builds a World on a HeadlessPlatform and advances it by fixed time steps, so a test decides how
 * many frames run.
 */
using Orvex.Engine;

namespace Orvex.Tests;

/// <summary>A fresh headless world per test, with its own temporary data folder.</summary>
public sealed class TestWorld : IDisposable
{
    public const float FRAME = 1f / 60f;

    public TestWorld(string? resourceRoot = null, int screenWidth = 1248, int screenHeight = 2688, string? dataDirectory = null)
    {
        platform = new HeadlessPlatform(dataDirectory ?? Path.Combine(Path.GetTempPath(), "orvex-test-" + Guid.NewGuid().ToString("N")), screenWidth, screenHeight);
        world = new World(platform, resourceRoot == null ? null : new ResourceCache(resourceRoot)) { rethrowExceptions = true };
    }

    public HeadlessPlatform platform { get; }

    public World world { get; }

    public void Step(int frames = 1, float dt = FRAME)
    {
        for (int i = 0; i < frames; i++)
        {
            world.Step(dt);
        }
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float dt = FRAME)
    {
        // Rounds to the nearest whole frame: 0.5 at 1/60 gives 30 frames, and a time below half a
        // frame gives none.
        int frames = (int)MathF.Round(seconds / dt);
        Step(frames, dt);
    }

    /// <summary>
    /// Deletes the folder the platform reports, if it exists. An IOException, such as one from a
    /// file still open, is swallowed so that it does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (Directory.Exists(platform.dataDirectory))
            {
                Directory.Delete(platform.dataDirectory, recursive: true);
            }
        }
        catch (IOException)
        {
        }
    }
}
