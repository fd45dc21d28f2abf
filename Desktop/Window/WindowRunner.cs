/*
 * Builds a WindowApp and runs it to its exit code. Create attaches behaviour through the app's
 * callbacks, which share the captured recorder, finger and session variables, so what each
 * callback does depends on which were filled earlier. The load callback fills the world through
 * Load, either with the test arena or the main scene.
 */
using Orvex.Desktop.Autoplay;
using Orvex.Desktop.Replay;
using Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>Opens the window on the game's main scene (recording the session for replays), on a replay, or on the test arena.</summary>
public static class WindowRunner
{
    public static int Run(CommandLine options, TextWriter output)
    {
        WindowApp app = Create(options, output);
        int code = app.Run();
        if (options.replay == null)
        {
            options.DeleteFreshDataDir();
        }
        return code;
    }

    /// <summary>The window on what the options ask for: a replay, or the scene with the bot at the controls under <c>--autoplay</c>.</summary>
    public static WindowApp Create(CommandLine options, TextWriter output)
    {
        ReplayRecorder? recorder = null;
        WindowApp? app = null;
        // The callback reads app through its captured variable, so it must not run before this
        // assignment completes.
        app = new WindowApp(options, output, world =>
        {
            recorder?.Begin(world, app!.seed);
            return Load(world, options, output);
        });
        if (options.replay != null)
        {
            try
            {
                app.replayFile = ReplayFile.Load(options.replay);
            }
            catch (ReplayException e)
            {
                throw new StartupException(ExitCode.REPLAY, e.Message);
            }
            // Returning here leaves recorder null and the hooks below unset, so a replay is not
            // itself recorded.
            return app;
        }
        InjectedInput? finger = null;
        if (!options.arena)
        {
            app.wrapInput = input =>
            {
                // The recorder wraps the injected input rather than the raw one, so it sits
                // outside the bot's layer. The finger set here is what the autoplay session later
                // drives.
                IInputSource inner = options.autoplay ? finger = new InjectedInput(input) : input;
                recorder = new ReplayRecorder(inner);
                recorder.onSaved += path =>
                {
                    // Two writes of strings at hand: the frame that reports the replay allocates nothing.
                    output.Write("Replay written to ");
                    output.WriteLine(path);
                };
                app.recorder = recorder;
                return recorder;
            };
            app.onPause = (_, paused) => recorder?.NotePause(paused);
            app.afterStep = world => recorder?.AfterStep(world);
        }
        if (options.autoplay)
        {
            AutoplaySession? session = null;
            int shot = 0;
            app.beforeStep = world =>
            {
                if (session == null)
                {
                    // Created on the first step, because finger is only filled once wrapInput has
                    // run.
                    session = new AutoplaySession(finger!, HeadlessRunner.BotSeed(app.seed), output, options.matches, leaveLastOutcome: true);
                    if (options.screenshotDir != null)
                    {
                        // The counter rises before formatting, so the first shot named "goal"
                        // becomes 01-goal.png.
                        session.onShot = name => app.screenshotRequest = Path.Combine(options.screenshotDir, $"{++shot:00}-{name}.png");
                    }
                }
                session.BeforeStep(world);
            };
            // Replaces the afterStep set above, so it must call the recorder too or autoplay
            // sessions would lose those calls.
            app.afterStep = world =>
            {
                session?.AfterStep(world);
                recorder?.AfterStep(world);
            };
            app.shouldQuit = () => session is { done: true };
        }
        return app;
    }

    public static bool Load(World world, CommandLine options, TextWriter output)
    {
        if (options.arena)
        {
            TestArena.Build(world);
            return true;
        }
        if (options.level is { } level)
        {
            // Stored before the scene loads, so code that reads the level during loading finds it.
            world.platform.store.SetInt(DataManager.LEVEL + "1", level);
        }
        world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
        if (!EngineObject.Alive(OVBehaviour.game))
        {
            Console.Error.WriteLine("The main scene has no Game.");
            return false;
        }
        return true;
    }
}
