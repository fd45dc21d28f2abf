using System.Diagnostics;
using System.Numerics;
using Orvex.Engine;
using Raylib_cs;

namespace Orvex.Desktop;

/// <summary>
/// The game in a window: a resizable portrait window fitted to the monitor, vsync, F11 or Alt+Enter for
/// borderless fullscreen (pillarboxed to the phone shape on a wide screen), pause on focus loss or
/// minimise, and a shutdown that reaches the world's quit notifications before the window closes.
/// With <c>--frames N</c> it runs N frames of 1/60 s as fast as it can and can leave a screenshot.
/// </summary>
public sealed class WindowApp
{
    public const string TITLE = "Orvex Hoops";
    public const float FRAME = 1f / 60f;

    /// <summary>Beyond this width-to-height ratio the game area is pillarboxed to the reference shape.</summary>
    public const float WIDEST_GAME_ASPECT = 0.75f;

    private readonly CommandLine _options;
    private readonly TextWriter _output;
    private readonly Func<World, bool> _loadScene;

    /// <param name="loadScene">Fills the world; returns false (having reported why) when the scene cannot load.</param>
    public WindowApp(CommandLine options, TextWriter output, Func<World, bool> loadScene)
    {
        _options = options;
        _output = output;
        _loadScene = loadScene;
        msaa = !options.noMsaa;
    }

    /// <summary>Time of every frame of the last run (milliseconds, from one EndDrawing to the next).</summary>
    public List<double> frameTimes { get; } = new();

    /// <summary>Of each frame, the part before EndDrawing: the world's step and handing the picture to GL (milliseconds).</summary>
    public List<double> submitTimes { get; } = new();

    /// <summary>Of each frame, the time in the world's step (milliseconds).</summary>
    public List<double> stepTimes { get; } = new();

    public World? world { get; private set; }

    /// <summary>Draw calls of the last frame.</summary>
    public int drawCalls { get; private set; }

    public ShadowStyle? shadowOverride { get; set; }

    public bool msaa { get; set; }

    /// <summary>Called every frame after the world's step, before drawing (benchmarks add load here).</summary>
    public Action<World>? afterStep { get; set; }

    /// <summary>Called every frame just before the world's step (the autoplay bot acts here).</summary>
    public Action<World>? beforeStep { get; set; }

    /// <summary>Wraps the window's input before the platform gets it (the autoplay bot adds its finger).</summary>
    public Func<IInputSource, IInputSource>? wrapInput { get; set; }

    /// <summary>Managed bytes this thread allocated from the start of frame <see cref="measureFrom"/> to the end of the run.</summary>
    public long allocatedBytes { get; private set; }

    public int measureFrom { get; set; }

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow;
        if (msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(720, 1560, TITLE);
        if (!Raylib.IsWindowReady())
        {
            _output.WriteLine("The window could not be opened (is there a display?).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's back key
        FitWindow();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        bool automated = _options.frames != null;
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(automated ? 0 : refresh > 0 ? refresh : 60);

        var raw = new RaylibInput();
        var input = new DesktopInput(raw);
        var system = new DesktopSystem(Raylib.GetTime);
        var audio = RaylibAudio.Open(_output);
        var platform = new DesktopPlatform(_options.resolvedDataDir, wrapInput?.Invoke(input) ?? input, audio, system, LogLevel.Info);
        var textures = new TextureCache(m => platform.Log(LogLevel.Warning, m));
        SceneRenderer? renderer = null;
        UiRenderer? ui = null;
        var batch = new BatchRing();
        int code = 0;
        try
        {
            renderer = new SceneRenderer(textures) { shadowOverride = shadowOverride };
            ui = new UiRenderer(textures, platform);
            var w = new World(platform, new ResourceCache(ResourceCache.DefaultRoot()), _options.seed ?? Environment.TickCount);
            world = w;
            input.world = w;
            input.textEntry = () => (system.keyboard, ui.TextEntryBox(platform.screenWidth, platform.screenHeight));
            UpdateGameArea(input, platform);
            if (!_loadScene(w))
            {
                code = 1;
            }
            else
            {
                Loop(w, input, platform, system, audio, renderer, ui);
                w.Quit();
            }
        }
        catch (ContentException e)
        {
            _output.WriteLine($"The scene could not be loaded: {e.Message}");
            code = 1;
        }
        finally
        {
            // GPU resources die with the context: free them before the window closes.
            ui?.Dispose();
            renderer?.Dispose();
            batch.Dispose();
            textures.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    private void FitWindow()
    {
        int mon = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(mon);
        int mh = Raylib.GetMonitorHeight(mon);
        int w;
        int h;
        if (_options.windowWidth is int ow && _options.windowHeight is int oh)
        {
            (w, h) = (ow, oh);
        }
        else
        {
            h = Math.Max(640, (int)(mh * 0.92f));
            w = (int)(h * Canvas.REFERENCE_RESOLUTION.X / Canvas.REFERENCE_RESOLUTION.Y) / 2 * 2;
        }
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        Raylib.SetWindowMinSize(240, 400);
    }

    /// <summary>The game area: the whole window, or its middle at the reference shape when the window is wide.</summary>
    public static (int x, int y, int width, int height) GameArea(int screenW, int screenH)
    {
        if (screenH <= 0 || screenW / (float)screenH <= WIDEST_GAME_ASPECT)
        {
            return (0, 0, screenW, screenH);
        }
        Vector2 reference = Canvas.REFERENCE_RESOLUTION;
        int gw = (int)(screenH * reference.X / reference.Y);
        return ((screenW - gw) / 2, 0, gw, screenH);
    }

    private static void UpdateGameArea(DesktopInput input, DesktopPlatform platform)
    {
        (int x, int y, int w, int h) = GameArea(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.gameArea = (x, y, w, h);
        platform.screenWidth = w;
        platform.screenHeight = h;
    }

    private void Loop(World w, DesktopInput input, DesktopPlatform platform, DesktopSystem system, RaylibAudio audio, SceneRenderer renderer, UiRenderer ui)
    {
        int? frames = _options.frames;
        bool paused = false;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalMilliseconds;
        frameTimes.Clear();
        frameTimes.Capacity = Math.Max(frameTimes.Capacity, frames ?? 4096);
        submitTimes.Clear();
        submitTimes.Capacity = frameTimes.Capacity;
        stepTimes.Clear();
        stepTimes.Capacity = frameTimes.Capacity;
        for (int frame = 0; frames == null || frame < frames; frame++)
        {
            if (Raylib.WindowShouldClose())
            {
                break;
            }
            if (frame == measureFrom)
            {
                allocatedBytes = -GC.GetAllocatedBytesForCurrentThread();
            }
            bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            {
                Raylib.ToggleBorderlessWindowed();
            }
            UpdateGameArea(input, platform);

            bool nowPaused = frames == null && (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden() || !Raylib.IsWindowFocused());
            if (nowPaused != paused)
            {
                paused = nowPaused;
                w.NotifyPause(paused);
            }
            double stepTime = 0;
            if (!paused)
            {
                beforeStep?.Invoke(w);
                double stepStart = clock.Elapsed.TotalMilliseconds;
                w.Step(frames != null ? FRAME : Raylib.GetFrameTime());
                stepTime = clock.Elapsed.TotalMilliseconds - stepStart;
                afterStep?.Invoke(w);
            }
            stepTimes.Add(stepTime);
            audio.Update();

            (int gx, int gy, int gw, int gh) = GameArea(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            if (gx != 0 || gy != 0)
            {
                Raylib.ClearBackground(new Raylib_cs.Color(20, 16, 40, 255)); // the bars
            }
            renderer.Render(w, gx, gy, gw, gh);
            ui.Draw(w, gx, gy, gw, gh, system.keyboard);
            drawCalls = renderer.drawCalls;
            if (frames != null && frame == frames - 1 && _options.screenshot != null)
            {
                Screenshot(_options.screenshot);
            }
            submitTimes.Add(clock.Elapsed.TotalMilliseconds - last);
            Raylib.EndDrawing();
            double now = clock.Elapsed.TotalMilliseconds;
            frameTimes.Add(now - last);
            last = now;
            if (paused)
            {
                Raylib.WaitTime(0.05); // nothing moves while paused: spare the machine
            }
        }
        allocatedBytes += GC.GetAllocatedBytesForCurrentThread();
    }

    private void Screenshot(string file)
    {
        string path = Path.GetFullPath(file);
        string? dir = Path.GetDirectoryName(path);
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
        }
        Rlgl.DrawRenderBatchActive(); // queued 2D geometry is not on screen yet
        Raylib_cs.Image img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        _output.WriteLine(ok ? $"Screenshot written to {path}" : $"The screenshot could not be written to {path}.");
    }
}
