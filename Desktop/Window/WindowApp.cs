using System.Diagnostics;
using System.Numerics;
using Orvex.Desktop.Debug;
using Orvex.Desktop.Replay;
using Orvex.Engine;
using Raylib_cs;

namespace Orvex.Desktop;

/// <summary>
/// The game in a window: a resizable portrait window fitted to the monitor, vsync, F11 or Alt+Enter for
/// borderless fullscreen (pillarboxed to the phone shape on a wide screen), pause on focus loss or
/// minimise, and a shutdown that reaches the world's quit notifications before the window closes.
/// With <c>--frames N</c> it runs N frames of 1/60 s as fast as it can and can leave a screenshot.
/// </summary>
public sealed class WindowApp : IReplayService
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
        antialias = options.antialias;
        seed = options.seed ?? Environment.TickCount;
    }

    /// <summary>The seed of the world's generator (the given one, or one from the clock).</summary>
    public int seed { get; }

    /// <summary>Called when the window pauses (true) or resumes (false) the world, just after the world is told.</summary>
    public Action<World, bool>? onPause { get; set; }

    /// <summary>Records the session; its last replay can be watched from the game (<see cref="WatchLastMatch"/>).</summary>
    public ReplayRecorder? recorder { get; set; }

    /// <summary>Plays this replay instead of the game.</summary>
    public ReplayFile? replayFile { get; set; }

    /// <summary>The player's controls and display settings of the last run.</summary>
    public DesktopControls? controls { get; private set; }

    /// <summary>Seconds a watched replay stays on its last frame before the game comes back.</summary>
    public const float REPLAY_END_HOLD = 2f;

    private bool _watchRequested;

    /// <summary>The game's sound, held while a replay plays in its place.</summary>
    private HeldAudio? _liveAudio;

    public bool hasLastMatch => recorder?.lastReplay != null;

    public void WatchLastMatch() => _watchRequested = hasLastMatch;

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

    public Antialias antialias { get; set; }

    /// <summary>Called every frame after the world's step, before drawing (benchmarks add load here).</summary>
    public Action<World>? afterStep { get; set; }

    /// <summary>Called every frame just before the world's step (the autoplay bot acts here).</summary>
    public Action<World>? beforeStep { get; set; }

    /// <summary>Asked after every frame: true ends the run (the autoplay bot is done).</summary>
    public Func<bool>? shouldQuit { get; set; }

    /// <summary>A picture of the next drawn frame is written here, then the request is cleared.</summary>
    public string? screenshotRequest { get; set; }

    /// <summary>Wraps the window's input before the platform gets it (the autoplay bot adds its finger).</summary>
    public Func<IInputSource, IInputSource>? wrapInput { get; set; }

    /// <summary>Managed bytes this thread allocated from the start of frame <see cref="measureFrom"/> to the end of the run.</summary>
    public long allocatedBytes { get; private set; }

    /// <summary>Managed bytes every thread of the process allocated over the same frames (this one's included).</summary>
    public long allocatedBytesAllThreads { get; private set; }

    /// <summary>Of the measured frames, those in which this thread allocated anything, and the most one allocated.</summary>
    public (int frames, long largest) allocatingFrames { get; private set; }

    public int measureFrom { get; set; }

    /// <exception cref="StartupException">When there is no display, or the window asked for is larger than it can draw.</exception>
    public int Run()
    {
        if (DisplayCheck.Problem() is string noDisplay)
        {
            throw new StartupException(ExitCode.DISPLAY, noDisplay);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow;
        if (antialias == Antialias.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(720, 1560, TITLE);
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
        {
            throw new StartupException(ExitCode.DISPLAY, "The window could not be opened on this display: run with --headless, or under a virtual screen (xvfb-run -a Orvex.Desktop ...).");
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's back key
        if (TooLarge() is string tooLarge)
        {
            Raylib.CloseWindow();
            throw new StartupException(ExitCode.DISPLAY, tooLarge);
        }
        FitWindow();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        bool automated = _options.frames != null;
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(automated ? 0 : refresh > 0 ? refresh : 60);

        var raw = new RaylibInput();
        var input = new DesktopInput(raw);
        var system = new DesktopSystem(Raylib.GetTime);
        var audio = RaylibAudio.Open(_output);
        _liveAudio = new HeldAudio(audio);
        var platform = new DesktopPlatform(_options.resolvedDataDir, wrapInput?.Invoke(input) ?? input, _liveAudio, system, LogLevel.Info);
        if (recorder != null)
        {
            platform.replays = this;
        }
        var controls = new DesktopControls(platform.store, m => platform.Log(LogLevel.Warning, m))
        {
            applyFullscreen = on =>
            {
                if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != on)
                {
                    Raylib.ToggleBorderlessWindowed();
                }
            },
            applyVsync = on =>
            {
                if (on)
                {
                    Raylib.SetWindowState(ConfigFlags.VSyncHint);
                }
                else
                {
                    Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                }
            },
        };
        this.controls = controls;
        input.controls = controls;
        platform.controls = controls;
        ApplyDisplay(controls, automated);
        var textures = new TextureCache(m => platform.Log(LogLevel.Warning, m));
        SceneRenderer? renderer = null;
        UiRenderer? ui = null;
        var batch = new BatchRing();
        int code = 0;
        try
        {
            renderer = new SceneRenderer(textures) { shadowOverride = shadowOverride, fxaa = ResolveAntialias(platform) == Antialias.Fxaa };
            ui = new UiRenderer(textures, platform);
            if (replayFile != null)
            {
                using var session = new ReplaySession(replayFile, audio);
                world = session.world;
                code = Loop(null, session, input, platform, system, audio, renderer, ui);
                if (code == ExitCode.OK && session.done && !session.matches)
                {
                    code = ExitCode.REPLAY;
                }
            }
            else
            {
                var w = new World(platform, new ResourceCache(ResourceCache.DefaultRoot()), seed);
                textures.Prefetch(w.resources.root);
                world = w;
                input.world = w;
                input.textEntry = () => (system.keyboard, ui.TextEntryBox(platform.screenWidth, platform.screenHeight));
                UpdateGameArea(input, platform);
                if (!_loadScene(w))
                {
                    code = ExitCode.CONTENT;
                }
                else
                {
                    code = Loop(w, null, input, platform, system, audio, renderer, ui);
                    recorder?.Finish(w);
                    w.Quit();
                }
            }
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"The scene could not be loaded: {e.Message}");
            code = ExitCode.CONTENT;
        }
        catch (ReplayException e)
        {
            Console.Error.WriteLine(e.Message);
            code = ExitCode.REPLAY;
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

    /// <summary>Why the window asked for cannot be drawn (a side beyond the driver's limit), or null.</summary>
    private string? TooLarge()
    {
        if (_options.windowWidth is not int w || _options.windowHeight is not int h)
        {
            return null;
        }
        int max = DisplayCheck.MaxSurfaceSize();
        return w <= max && h <= max ? null
            : $"A window of {w}x{h} is larger than this display can draw ({max}x{max} at most): choose a smaller --windowed size.";
    }

    /// <summary>The antialiasing this window draws with: <see cref="Antialias.Auto"/> decided by the driver's kind.</summary>
    private Antialias ResolveAntialias(DesktopPlatform platform)
    {
        if (antialias != Antialias.Auto)
        {
            return antialias;
        }
        string gl = GlInfo.Renderer();
        Antialias chosen = GlInfo.IsSoftware(gl) ? Antialias.None : Antialias.Fxaa;
        platform.Log(LogLevel.Info, $"Drawing on \"{gl}\": antialiasing {chosen.ToString().ToLowerInvariant()}.");
        return chosen;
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
        else if (replayFile != null)
        {
            // A replay is seen as it was played: at the recorded screen size.
            (w, h) = (replayFile.screenWidth, replayFile.screenHeight);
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

    /// <summary>
    /// The saved display at start: vsync, and for a window the player runs (not automated, no size given,
    /// not a replay) the saved placement when it still fits a monitor, then fullscreen.
    /// </summary>
    private void ApplyDisplay(DesktopControls controls, bool automated)
    {
        controls.applyVsync!(controls.vsync);
        if (automated || replayFile != null || _options.windowWidth != null)
        {
            return;
        }
        if (controls.display.window is (int x, int y, int w, int h) && FitsAMonitor(x, y, w, h))
        {
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition(x, y);
        }
        if (controls.fullscreen)
        {
            controls.applyFullscreen!(true);
        }
    }

    private static bool FitsAMonitor(int x, int y, int w, int h)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            Vector2 at = Raylib.GetMonitorPosition(m);
            int mw = Raylib.GetMonitorWidth(m);
            int mh = Raylib.GetMonitorHeight(m);
            if (w <= mw && h <= mh && x >= at.X - w / 2 && y >= at.Y && x + w / 2 <= at.X + mw && y + 40 <= at.Y + mh)
            {
                return true;
            }
        }
        return false;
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

    /// <summary>Runs the frames; returns the exit code the run earned (a screenshot that failed, a court that did not load).</summary>
    /// <param name="live">The game's world; null when only <paramref name="played"/> is shown.</param>
    /// <param name="played">A replay shown from the start (<c>--replay</c>).</param>
    private int Loop(World? live, ReplaySession? played, DesktopInput input, DesktopPlatform platform, DesktopSystem system, RaylibAudio audio, SceneRenderer renderer, UiRenderer ui)
    {
        int code = ExitCode.OK;
        int? frames = _options.frames;
        bool paused = false;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalMilliseconds;
        var debug = new DebugTools(_output) { overlayVisible = _options.debugOverlay };
        frameTimes.Clear();
        frameTimes.Capacity = Math.Max(frameTimes.Capacity, frames ?? 4096);
        submitTimes.Clear();
        submitTimes.Capacity = frameTimes.Capacity;
        stepTimes.Clear();
        stepTimes.Capacity = frameTimes.Capacity;
        ReplaySession? watching = played;
        double holdUntil = double.PositiveInfinity;
        for (int frame = 0; frames == null || frame < frames; frame++)
        {
            if (Raylib.WindowShouldClose())
            {
                break;
            }
            long frameStart = GC.GetAllocatedBytesForCurrentThread();
            if (frame == measureFrom)
            {
                allocatedBytes = -frameStart;
                allocatedBytesAllThreads = -GC.GetTotalAllocatedBytes(precise: true);
                allocatingFrames = default;
            }
            bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            {
                Raylib.ToggleBorderlessWindowed();
                controls?.NoteFullscreen(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
            }
            if (frames == null && replayFile == null && controls != null && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowMinimized())
            {
                Vector2 at = Raylib.GetWindowPosition();
                controls.NoteWindow(((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), clock.Elapsed.TotalSeconds);
            }
            UpdateGameArea(input, platform);

            if (live != null && watching == null && _watchRequested)
            {
                _watchRequested = false;
                watching = OpenLastReplay(live, audio);
                holdUntil = double.PositiveInfinity;
            }
            debug.BeginFrame(watching == null ? live : null);
            World shown;
            double stepTime = 0;
            if (watching != null)
            {
                shown = watching.world;
                if (StepReplay(watching) && holdUntil == double.PositiveInfinity)
                {
                    _output.WriteLine(watching.Verdict());
                    holdUntil = clock.Elapsed.TotalSeconds + REPLAY_END_HOLD;
                }
                if (live != null && (Raylib.IsKeyPressed(KeyboardKey.Escape) || clock.Elapsed.TotalSeconds >= holdUntil))
                {
                    watching.Dispose();
                    watching = null;
                    live.MakeCurrent();
                    _liveAudio!.held = false;
                    SetPaused(live, false);
                    shown = live;
                }
            }
            else
            {
                World w = live!;
                shown = w;
                bool nowPaused = frames == null && (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden() || !Raylib.IsWindowFocused());
                if (nowPaused != paused)
                {
                    paused = nowPaused;
                    SetPaused(w, paused);
                }
                if (!paused)
                {
                    beforeStep?.Invoke(w);
                    double stepStart = clock.Elapsed.TotalMilliseconds;
                    w.Step(frames != null ? FRAME : Raylib.GetFrameTime());
                    stepTime = clock.Elapsed.TotalMilliseconds - stepStart;
                    afterStep?.Invoke(w);
                }
            }
            stepTimes.Add(stepTime);
            audio.Update();
            debug.Mark(FramePart.Step);

            (int gx, int gy, int gw, int gh) = GameArea(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            if (gx != 0 || gy != 0)
            {
                Raylib.ClearBackground(new Raylib_cs.Color(20, 16, 40, 255)); // the bars
            }
            renderer.Render(shown, gx, gy, gw, gh);
            debug.Mark(FramePart.Scene);
            if (shown == live || (shown.platform.screenWidth == gw && shown.platform.screenHeight == gh))
            {
                ui.Draw(shown, gx, gy, gw, gh, system.keyboard);
            }
            else
            {
                DrawScaledUi(ui, shown, gx, gy, gw, gh);
            }
            debug.Mark(FramePart.Ui);
            debug.Draw(shown, gx, gy, gw, gh);
            drawCalls = renderer.drawCalls;
            bool quit = shouldQuit?.Invoke() == true;
            if (_options.screenshot != null && ((frames != null && frame == frames - 1) || quit) && !Screenshot(_options.screenshot))
            {
                code = ExitCode.SCREENSHOT;
            }
            if (screenshotRequest != null)
            {
                Screenshot(screenshotRequest);
                screenshotRequest = null;
            }
            submitTimes.Add(clock.Elapsed.TotalMilliseconds - last);
            Raylib.EndDrawing();
            double now = clock.Elapsed.TotalMilliseconds;
            frameTimes.Add(now - last);
            last = now;
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameStart;
            if (frame >= measureFrom && frameBytes > 0)
            {
                allocatingFrames = (allocatingFrames.frames + 1, Math.Max(allocatingFrames.largest, frameBytes));
            }
            if (paused)
            {
                Raylib.WaitTime(0.05); // nothing moves while paused: spare the machine
            }
            if (quit)
            {
                break;
            }
        }
        allocatedBytes += GC.GetAllocatedBytesForCurrentThread();
        allocatedBytesAllThreads += GC.GetTotalAllocatedBytes(precise: true);
        if (watching != null && watching != played)
        {
            watching.Dispose();
        }
        live?.MakeCurrent();
        return code == ExitCode.OK && OVBehaviour.game is Game game && EngineObject.Alive(game) && game.contentFault != null ? ExitCode.CONTENT : code;
    }

    /// <summary>A replay's UI is laid out for the recorded screen: drawn there, then scaled into the game area.</summary>
    private static void DrawScaledUi(UiRenderer ui, World shown, int gx, int gy, int gw, int gh)
    {
        int w = shown.platform.screenWidth;
        int h = shown.platform.screenHeight;
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Translatef(gx, gy, 0f);
        Rlgl.Scalef(gw / (float)w, gh / (float)h, 1f);
        ui.Draw(shown, 0, 0, w, h, null);
        Rlgl.PopMatrix();
    }

    private void SetPaused(World w, bool paused)
    {
        w.NotifyPause(paused);
        onPause?.Invoke(w, paused);
    }

    /// <summary>Opens the last match's replay; the game waits paused behind it. A replay that cannot play is reported and skipped.</summary>
    private ReplaySession? OpenLastReplay(World live, RaylibAudio audio)
    {
        string? path = recorder?.lastReplay;
        if (path == null)
        {
            return null;
        }
        try
        {
            var session = new ReplaySession(ReplayFile.Load(path), audio);
            SetPaused(live, true);
            _liveAudio!.held = true;
            return session;
        }
        catch (ReplayException e)
        {
            live.MakeCurrent();
            live.platform.Log(LogLevel.Warning, e.Message);
            return null;
        }
    }

    /// <summary>
    /// One shown frame of a replay: the frames before the match run unseen, as many as fit in a few
    /// milliseconds; then one recorded frame per shown frame. True in the frame the replay ends.
    /// </summary>
    private static bool StepReplay(ReplaySession session)
    {
        if (session.done)
        {
            return false;
        }
        if (session.beforeMatch)
        {
            var budget = Stopwatch.StartNew();
            while (session.beforeMatch && budget.ElapsedMilliseconds < 30)
            {
                session.Step();
            }
        }
        else
        {
            session.Step();
        }
        return session.done;
    }

    private bool Screenshot(string file)
    {
        string path = Path.GetFullPath(file);
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (dir != null)
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The screenshot could not be written to {path} ({e.Message}).");
            return false;
        }
        Rlgl.DrawRenderBatchActive(); // queued 2D geometry is not on screen yet
        Raylib_cs.Image img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok)
        {
            _output.WriteLine($"Screenshot written to {path}");
        }
        else
        {
            Console.Error.WriteLine($"The screenshot could not be written to {path}.");
        }
        return ok;
    }
}
