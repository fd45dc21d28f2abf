using Orvex.Desktop.Autoplay;
using Orvex.Desktop.Replay;
using Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>
/// Runs the game without a window: loads the main scene, steps a number of frames of 1/60 s, prints
/// every game-state change as it happens, then quits the world (which saves). A fault in the content
/// (the main scene, or a court loaded during play) stops the run with <see cref="ExitCode.CONTENT"/>.
/// </summary>
public static class HeadlessRunner
{
    public const string MAIN_SCENE = "Scenes/Main";
    public const float FRAME = 1f / 60f;

    /// <summary>Frames a headless autoplay run allows each match when no frame count is given (over eight minutes).</summary>
    public const int AUTOPLAY_FRAMES_PER_MATCH = 30000;

    /// <summary>The bot's seed for a run's seed. It is not drawn from the world's generator, so a replay, which has no bot, draws the same numbers as the match.</summary>
    public static int BotSeed(int seed) => seed ^ 0x2545F491;

    /// <exception cref="StartupException">When the main scene cannot be loaded.</exception>
    public static int Run(CommandLine options, TextWriter output, string? resourceRoot = null)
    {
        var platform = new HeadlessPlatform(options.resolvedDataDir, echoLevel: LogLevel.Warning);
        platform.headlessAudio.keepStopped = false;
        var recorder = new ReplayRecorder(platform.scriptedInput);
        platform.input = recorder;
        int seed = options.seed ?? Environment.TickCount;
        var world = new World(platform, new ResourceCache(resourceRoot ?? ResourceCache.DefaultRoot()), seed);
        if (options.level is { } level)
        {
            platform.store.SetInt(DataManager.LEVEL + "1", level);
        }
        recorder.Begin(world, seed);
        recorder.onSaved += path =>
        {
            // Two writes of strings at hand: the frame that reports the replay allocates nothing.
            output.Write("Replay written to ");
            output.WriteLine(path);
        };
        try
        {
            world.resources.LoadScene(world, MAIN_SCENE);
        }
        catch (ContentException e)
        {
            throw new StartupException(ExitCode.CONTENT, $"The main scene could not be loaded: {e.Message}");
        }
        Game? game = OVBehaviour.game;
        if (!EngineObject.Alive(game))
        {
            throw new StartupException(ExitCode.CONTENT, "The main scene has no Game.");
        }
        game.onStateChange += state => output.WriteLine($"State: {state}");
        if (options.autoplay)
        {
            AutoplayMatch.Run(world, platform, options.frames ?? options.matches * AUTOPLAY_FRAMES_PER_MATCH, output, options.matches, leaveLastOutcome: true,
                botSeed: BotSeed(seed), afterStep: recorder.AfterStep);
        }
        else
        {
            int frames = options.frames ?? CommandLine.DEFAULT_FRAMES;
            for (int i = 0; i < frames && game.contentFault == null; i++)
            {
                world.Step(FRAME);
                recorder.AfterStep(world);
            }
        }
        recorder.Finish(world);
        world.Quit();
        options.DeleteFreshDataDir();
        output.Flush();
        // The fault itself went to the error stream as it happened (the log), naming the file.
        return game.contentFault == null ? ExitCode.OK : ExitCode.CONTENT;
    }
}
