using Orvex.Desktop.Autoplay;
using Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>Opens the window on the game's main scene, or on the test arena.</summary>
public static class WindowRunner
{
    public static int Run(CommandLine options, TextWriter output)
    {
        WindowApp app = Create(options, output);
        int code = app.Run();
        options.DeleteFreshDataDir();
        return code;
    }

    /// <summary>The window on the scene the options ask for, with the bot at the controls under <c>--autoplay</c>.</summary>
    public static WindowApp Create(CommandLine options, TextWriter output)
    {
        var app = new WindowApp(options, output, world => Load(world, options, output));
        if (options.autoplay)
        {
            InjectedInput? finger = null;
            AutoplaySession? session = null;
            app.wrapInput = input => finger = new InjectedInput(input);
            app.beforeStep = world =>
            {
                session ??= new AutoplaySession(finger!, world.random.Next(), output);
                session.BeforeStep(world);
            };
            app.afterStep = world => session?.AfterStep(world);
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
            world.platform.store.SetInt(DataManager.LEVEL + "1", level);
        }
        world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
        if (!EngineObject.Alive(OVBehaviour.game))
        {
            output.WriteLine("The main scene has no Game.");
            return false;
        }
        return true;
    }
}
