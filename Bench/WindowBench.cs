/*
 * Times the drawing of a scene in a window and prints the results as a table. Run is the entry: a
 * mode word as the second argument does one run in this process, and anything else makes it the
 * parent, which starts a child for each round, size, smoothing mode and side. A run ends in one
 * line of name=value fields built by Report; Child picks that line out of the child's output, and
 * Field and Number read it back. The field names are thus a contract between the two ends. Inside
 * a run, StartCpu must be called at the first measured frame, because Report subtracts the reading
 * it stored.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orvex.Desktop;
using Orvex.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;
using PrimitiveType = Orvex.Engine.PrimitiveType;
using Image = Raylib_cs.Image;
using Font = Raylib_cs.Font;
using DesktopOptions = Orvex.Desktop.CommandLine;

namespace Orvex.Bench;

/// <summary>
/// Frame time of the window (720 × 1560 unless told): the test arena (8 characters, 300 boxes, 4 particle systems,
/// the HUD) through the engine and the desktop layer, against a bare raylib loop drawing the same meshes,
/// effects and HUD with no engine. Each runs in a child process of its own (one GL context per process);
/// the parent prints both and their ratio.
/// </summary>
public static partial class WindowBench
{
    /// <summary>
    /// Frames run before measuring starts. Engine and Bare both call StartCpu at this frame, and
    /// Stats drops everything before the last FRAMES entries, so all figures cover the same frames.
    /// </summary>
    public const int WARMUP = 180;
    /// <summary>
    /// Measured frames, and also the divisor that turns totals into per-frame figures. A run
    /// therefore has to last WARMUP + FRAMES = 780 frames for its averages to hold.
    /// </summary>
    public const int FRAMES = 600;

    /// <summary>
    /// <c>--window [ROUNDS] [arena|game] [WxH ...]</c>: rounds of engine and bare runs alternated, with and
    /// without multisampling, at each size (default 720x1560). One run: <c>--window engine|game|bare|gamebare
    /// [msaa|fxaa|noaa] [noshadows|shadowmap] [WxH]</c> (multisampling unless told; bare also takes the arena's
    /// particle counts; the arena's bare loop knows no fxaa). <c>--window gamematch [msaa|fxaa|noaa] [WxH]</c>: one
    /// whole match of the game in the window, its allocations over every frame.
    /// </summary>
    public static int Run(string[] args)
    {
        (int width, int height) = Size(args);
        // The first match wins: fxaa beats noaa, and with neither word given the run is
        // multisampled.
        Antialias aa = args.Contains("fxaa") ? Antialias.Fxaa : args.Contains("noaa") || args.Contains("nomsaa") ? Antialias.None : Antialias.Msaa;
        bool msaa = aa == Antialias.Msaa;
        if (args.Length > 1)
        {
            // Only a mode word directly after --window starts a single run. That is how a child
            // avoids becoming a parent itself: Child puts the mode in this position.
            switch (args[1])
            {
                case "engine":
                    return Engine(aa, args.Contains("noshadows") ? ShadowStyle.None : args.Contains("shadowmap") ? ShadowStyle.Map : null, width, height);
                case "bare":
                    return Bare(args.Length > 2 && args[2].Contains(',') ? args[2] : "72,48,80,1", msaa, width, height);
                case "game":
                    return Game(aa, width, height);
                case "gamebare":
                    return GameBare(aa, width, height);
                case "gamematch":
                    return GameMatch(aa, width, height);
            }
        }
        // NumberStyles.None takes plain digits only, so a word or a signed number here leaves the
        // default of 3 rounds.
        int rounds = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int r) ? r : 3;
        // A "game" in second place has already returned above, so this sees the word only further
        // on, as in "--window 2 game".
        bool game = args.Contains("game");
        var sizes = args.Skip(1).Where(a => a.Contains('x')).ToList();
        if (sizes.Count == 0)
        {
            sizes.Add("720x1560");
        }
        // Particle counts for the bare runs, one per system. They hold until an engine run reports
        // its own, which then replace them for the bare runs that follow.
        string counts = "72,48,80,1";
        string engineMode = game ? "game" : "engine";
        string bareMode = game ? "gamebare" : "bare";
        // Alternate the runs in several rounds: on a shared machine one run says little.
        var results = new Dictionary<string, List<Dictionary<string, double>>>();
        for (int i = 0; i < rounds; i++)
        {
            foreach (string size in sizes)
            {
                foreach (string ms in game ? new[] { "fxaa", "msaa", "noaa" } : new[] { "msaa", "noaa" })
                {
                    // The engine has to go first: the bare run after it is given the particle
                    // counts the engine has just reported, so both draw the same number of quads.
                    foreach (string mode in new[] { engineMode, bareMode })
                    {
                        var childArgs = new List<string> { mode };
                        if (mode == "bare")
                        {
                            childArgs.Add(counts);
                        }
                        childArgs.Add(ms);
                        childArgs.Add(size);
                        string key = string.Join(' ', mode, ms, size);
                        string? line = Child(childArgs.ToArray(), out List<string> frames);
                        Console.WriteLine($"[{key}] {line}");
                        frames.ForEach(f => Console.WriteLine("    " + f));
                        // A child that printed no report line adds no sample, and the remaining
                        // runs go on. A configuration left without samples on either side gets no
                        // row in the table.
                        if (line == null)
                        {
                            continue;
                        }
                        if (mode == "engine" && Field(line, "systems") is string c)
                        {
                            counts = c;
                        }
                        if (!results.TryGetValue(key, out var list))
                        {
                            results[key] = list = new();
                        }
                        // Only the fields present in the line are stored; a bare arena run, for
                        // example, has no step. Number relies on this filter, since it assumes the
                        // field exists.
                        list.Add(new[] { "median", "submit", "step", "draws", "alloc", "othalloc", "allocframes", "alloclargest", "cpu", "main" }.Where(n => Field(line, n) != null).ToDictionary(n => n, n => Number(line, n)));
                    }
                }
            }
        }
        // Takes the element at half the length, so three values give the middle one and four give
        // the third, with no averaging. An empty list gives NaN instead of an index error.
        static double Mid(IEnumerable<double> v)
        {
            double[] a = v.OrderBy(x => x).ToArray();
            return a.Length == 0 ? double.NaN : a[a.Length / 2];
        }
        Console.WriteLine();
        Console.WriteLine($"| configuration | {engineMode} median (fps) | bare median (fps) | ratio | CPU per frame, all threads, {engineMode} / bare | main thread | before EndDrawing | step | draw calls | allocated, main thread (frames that allocate, the largest) / other threads |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (string size in sizes)
        {
            // Tries all three smoothing modes in both comparisons; the arena is never started with
            // fxaa by the loop above, so the lookup below skips that row.
            foreach (string ms in new[] { "fxaa", "msaa", "noaa" })
            {
                if (!results.TryGetValue(string.Join(' ', engineMode, ms, size), out var e) || !results.TryGetValue(string.Join(' ', bareMode, ms, size), out var b))
                {
                    continue;
                }
                // Median over the rounds of one field, counting only runs that reported it; if
                // none did, the table shows NaN.
                double V(List<Dictionary<string, double>> l, string n) => Mid(l.Where(x => x.ContainsKey(n)).Select(x => x[n]));
                double ef = V(e, "median");
                double bf = V(b, "median");
                // Times are in milliseconds, so 1000 / median gives frames per second: 12.50 ms
                // prints as 80.0. The ratio is engine over bare, so above 1 the engine is the
                // slower one.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {size} {(ms == "msaa" ? "MSAA 4x" : ms == "fxaa" ? "FXAA" : "none (auto on a software renderer)")} | {ef:F2} ms ({1000 / ef:F1}) | {bf:F2} ms ({1000 / bf:F1}) | {ef / bf:F2} | {V(e, "cpu"):F1} / {V(b, "cpu"):F1} ms | {V(e, "main"):F1} / {V(b, "main"):F1} ms | {V(e, "submit"):F2} / {V(b, "submit"):F2} ms | {V(e, "step"):F2} ms | {V(e, "draws"):F0} / {V(b, "draws"):F0} | {V(e, "alloc"):F1} B/frame ({V(e, "allocframes"):F0}, {V(e, "alloclargest"):F0} B) / {V(e, "othalloc"):F1} B/frame |"));
            }
        }
        Console.WriteLine($"({rounds} rounds; medians of the runs' medians)");
        return 0;
    }

    /// <summary>
    /// Returns the first argument made of two plain whole numbers around one 'x'. "fxaa" also
    /// splits in two, but "f" is no number, so it is passed over.
    /// </summary>
    private static (int width, int height) Size(string[] args)
    {
        foreach (string a in args.Skip(1))
        {
            string[] p = a.Split('x');
            if (p.Length == 2 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            {
                return (w, h);
            }
        }
        return (720, 1560);
    }

    private static double Number(string line, string name) => double.Parse(Field(line, name)!, CultureInfo.InvariantCulture);

    /// <summary>
    /// Matching the name together with its "=" keeps "submit" from hitting "submit95" and "alloc"
    /// from hitting "allocframes". The value is cut at the first character that is not a digit,
    /// dot, comma or minus: "median=8.33ms" gives "8.33", and "systems=72,48,80,1" stays whole
    /// because commas pass.
    /// </summary>
    private static string? Field(string line, string name)
    {
        foreach (string part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.StartsWith(name + "=", StringComparison.Ordinal))
            {
                string value = part[(name.Length + 1)..];
                int end = 0;
                while (end < value.Length && (char.IsAsciiDigit(value[end]) || value[end] is '.' or ',' or '-'))
                {
                    end++;
                }
                return value[..end]; // the number without its unit
            }
        }
        return null;
    }

    /// <returns>The run's report line; <paramref name="frames"/> gets its lines about single frames (those that allocated).</returns>
    private static string? Child(string[] mode, out List<string> frames)
    {
        frames = new List<string>();
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // When started through the dotnet host, the process path is the host and not this program,
        // so the assembly has to be its first argument.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            info.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        }
        info.ArgumentList.Add("--window");
        foreach (string m in mode)
        {
            info.ArgumentList.Add(m);
        }
        using Process p = Process.Start(info)!;
        string? result = null;
        // Reads to the end of the output before waiting for the exit; the other way round, a child
        // that filled the pipe would block and neither would finish. If several lines start with
        // "window" the last one counts, and lines of other kinds are dropped.
        while (p.StandardOutput.ReadLine() is string line)
        {
            if (line.StartsWith("window", StringComparison.Ordinal))
            {
                result = line;
            }
            else if (line.StartsWith("frame ", StringComparison.Ordinal))
            {
                frames.Add(line);
            }
        }
        p.WaitForExit();
        return result;
    }

    /// <summary>
    /// Looks only at the last FRAMES entries, which leaves out the warm-up. With 600 entries the
    /// sorted array is read at index 300 for the median and 570 for the 95th percentile. An empty
    /// list would fail on the index.
    /// </summary>
    private static (double median, double p95) Stats(List<double> times)
    {
        double[] t = times.Skip(times.Count - FRAMES).ToArray();
        Array.Sort(t);
        return (t[t.Length / 2], t[(int)(t.Length * 0.95)]);
    }

    /// <summary>
    /// Processor time of the whole process and of the calling thread when measuring began. Written
    /// by StartCpu and read by Report in the same run; one process does one run, so a single static
    /// is enough.
    /// </summary>
    private static (double processMs, double threadMs) _cpuStart;

    /// <summary>Marks the start of the measured frames for the CPU figures.</summary>
    private static void StartCpu() => _cpuStart = CpuClock.Read();

    /// <summary>
    /// Where a run's allocation happened: the main thread's bytes per frame are the report's "alloc"; here the
    /// measured frames in which it allocated and the largest of them, and what the other threads allocated per
    /// frame meanwhile (the reachability check, the thread pool's file checks, the runtime's own threads).
    /// </summary>
    private static string Allocations(WindowApp app) => string.Create(CultureInfo.InvariantCulture,
        $" allocframes={app.allocatingFrames.frames} alloclargest={app.allocatingFrames.largest}B othalloc={(app.allocatedBytesAllThreads - app.allocatedBytes) / (double)FRAMES:F1}B/frame");

    /// <summary>
    /// Builds the line that Child recognises by its leading "window" and Field splits at spaces, so
    /// a field must be name=value with no space inside. The clock is read first, which keeps the
    /// sorting in Stats out of the CPU figures. A null step leaves that field out.
    /// </summary>
    private static string Report(string label, List<double> times, List<double> submit, List<double>? step, int drawCalls, int particles, double bytesPerFrame)
    {
        (double processMs, double threadMs) = CpuClock.Read();
        (double median, double p95) = Stats(times);
        (double cpu, double cpu95) = Stats(submit);
        string stepText = step != null ? string.Create(CultureInfo.InvariantCulture, $" step={Stats(step).median:F2}ms") : "";
        // The locals cpu and cpu95 hold the submit times and go into submit= and submit95=. The
        // cpu= and main= fields come from the clock instead: the time used since StartCpu, divided
        // by FRAMES.
        return string.Create(CultureInfo.InvariantCulture,
            $"window {label}: median={median:F2}ms p95={p95:F2}ms fps={1000.0 / median:F1} submit={cpu:F2}ms submit95={cpu95:F2}ms{stepText} draws={drawCalls} particles={particles} alloc={bytesPerFrame:F1}B/frame cpu={(processMs - _cpuStart.processMs) / FRAMES:F2}ms main={(threadMs - _cpuStart.threadMs) / FRAMES:F2}ms");
    }

    /// <summary>The arena through the engine; options (after "engine"): msaa, fxaa, noaa; noshadows, shadowmap.</summary>
    private static int Engine(Antialias aa, ShadowStyle? shadows, int width, int height)
    {
        DesktopOptions options = DesktopOptions.Parse(new[] { "--frames", (WARMUP + FRAMES).ToString(CultureInfo.InvariantCulture), "--windowed", $"{width}x{height}",
            "--data-dir", Path.Combine(Path.GetTempPath(), "orvex-bench-window"), "--seed", "1" }, out _)!;
        int particles = 0;
        string systems = "";
        var app = new WindowApp(options, TextWriter.Null, w =>
        {
            TestArena.Build(w, new TestArena.Options { characters = 8, boxes = 300, particleSystems = 4, hud = true });
            return true;
        })
        {
            measureFrom = WARMUP,
            antialias = aa,
            shadowOverride = shadows,
        };
        // Hooks into the run by frame count: the CPU reading is taken when warm-up ends, and the
        // particles are counted at the last frame. Both captured variables are filled in by the
        // time Run returns, so the report has to come after it.
        app.afterStep = w =>
        {
            if (w.clock.frameCount == WARMUP)
            {
                StartCpu();
            }
            if (w.clock.frameCount == WARMUP + FRAMES)
            {
                particles = 0;
                var counts = new List<string>();
                foreach (ParticleSystem ps in RenderScene.Of(w).particleSystems)
                {
                    particles += ps.particleCount;
                    counts.Add(ps.particleCount.ToString(CultureInfo.InvariantCulture));
                }
                // Joined with commas and no spaces, so that it passes through Field in one piece
                // and comes back as the argument of a bare run.
                systems = string.Join(",", counts);
            }
        };
        int code = app.Run();
        // The extra fields are appended with a leading space each, which keeps them separate for
        // Field.
        Console.WriteLine(Report("engine", app.frameTimes, app.submitTimes, app.stepTimes, app.drawCalls, particles, app.allocatedBytes / (double)FRAMES) + Allocations(app) + " systems=" + systems);
        return code;
    }

    /// <summary>
    /// One particle of the bare loop: position, velocity, and its age and lifetime in seconds. It
    /// is reborn in place when age reaches life, so the number drawn never changes.
    /// </summary>
    private struct Bit
    {
        public Vector3 p;
        public Vector3 v;
        public float age;
        public float life;
    }

    /// <summary>The same picture with no engine: matrices computed in place, one material, raw rlgl effects.</summary>
    private static unsafe int Bare(string systems, bool msaa, int width, int height)
    {
        // The arena's four systems: sparks, dust puffs, confetti, ground rings; sizes as they are drawn there.
        int[] perSystem = systems.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        float[] sizes = { 0.2f, 1.3f, 0.2f, 2.4f };
        int particleCount = perSystem.Sum();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is chosen when the window is created, so the flags must be set before
        // InitWindow. Everything loaded below needs the GL context that InitWindow makes.
        Raylib.SetConfigFlags(msaa ? ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint : ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "bare");
        Raylib.SetTargetFPS(0);
        Shader lit = Raylib.LoadShaderFromMemory(Shaders.LIT_VS, Shaders.LIT_FS);
        Material mat = Raylib.LoadMaterialDefault();
        mat.Shader = lit;
        var meshes = new Mesh[Primitives.COUNT];
        var locals = new Matrix4x4[Primitives.COUNT];
        // Meshes and their local matrices are indexed by the PrimitiveType value, which Draw
        // relies on when it looks both up.
        for (int i = 0; i < Primitives.COUNT; i++)
        {
            (meshes[i], locals[i]) = Primitives.Create((PrimitiveType)i);
        }
        void Set(string name, Vector3 v) => Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, name), v, ShaderUniformDataType.Vec3);
        Set("sunDir", Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f)));
        Set("sunColor", new Vector3(0.8f, 0.76f, 0.68f));
        Set("ambientSky", new Vector3(0.5f, 0.55f, 0.7f));
        Set("ambientGround", new Vector3(0.36f, 0.32f, 0.38f));
        Set("fogColor", new Vector3(1f, 0.77f, 0.84f));
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "fogRange"), new Vector2(18f, 70f), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "mainTexST"), new Vector4(1f, 1f, 0f, 0f), ShaderUniformDataType.Vec4);
        int locView = Raylib.GetShaderLocation(lit, "viewPos");
        Image dotImg = Raylib.GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0));
        Texture2D dot = Raylib.LoadTextureFromImage(dotImg);
        Raylib.UnloadImage(dotImg);
        Font font = Raylib.LoadFontEx(Path.Combine(ResourceCache.DefaultRoot(), "Fonts", "Comfortaa-Bold.ttf"), 96, null, 0);

        var camera3D = new Camera3D { Position = new Vector3(0, 0, -1), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45f, Projection = CameraProjection.Perspective };
        var rng = new Random(1);
        var bits = new Bit[particleCount];
        var bitSize = new float[particleCount];
        // s is the current system and k the index within it. With 72,48,80,1, particle 72 moves to
        // system 1, 120 to system 2 and 200 to system 3. The inner while, rather than an if, steps
        // over systems with a count of zero. Half the drawn size is stored, since the quad reaches
        // out both ways from its centre.
        for (int i = 0, s = 0, k = 0; i < bits.Length; i++, k++)
        {
            while (s < perSystem.Length - 1 && k >= perSystem[s])
            {
                s++;
                k = 0;
            }
            bitSize[i] = sizes[Math.Min(s, sizes.Length - 1)] * 0.5f;
            // Lifetimes stay below 2 seconds, about 120 frames, and ages start spread out. So each
            // particle has been reborn with a real position and velocity well before the 180
            // warm-up frames end, and rebirths do not all fall in one frame.
            bits[i].life = 0.5f + rng.NextSingle() * 1.5f;
            bits[i].age = rng.NextSingle() * bits[i].life;
        }
        var standColours = new Color[12];
        for (int i = 0; i < 12; i++)
        {
            standColours[i] = Raylib.ColorFromHSV(i * 30f, 0.55f, 1f);
        }
        // The boxes never move, so their matrices are built once here. System.Numerics applies
        // products from left to right: scale, then turn, then move.
        var stands = new Matrix4x4[300];
        for (int i = 0; i < stands.Length; i++)
        {
            TestArena.StandPose(i, out Vector3 p, out Vector3 scale, out float yaw);
            stands[i] = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(MathX.DEG2RAD * yaw) * Matrix4x4.CreateTranslation(p);
        }

        // One material serves the whole scene, because DrawMesh uses the colour at once and it can
        // be overwritten for the next call. The transpose moves the translation from the last row,
        // where System.Numerics keeps it, to the last column, where raylib reads it.
        void Draw(PrimitiveType type, Matrix4x4 world, Color c)
        {
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = c;
            Raylib.DrawMesh(meshes[(int)type], mat, Matrix4x4.Transpose(locals[(int)type] * world));
        }

        var times = new List<double>(WARMUP + FRAMES);
        var submit = new List<double>(WARMUP + FRAMES);
        var sw = Stopwatch.StartNew();
        double last = 0;
        const float DT = 1f / 60f;
        float time = 0f;
        for (int f = 0; f < WARMUP + FRAMES; f++)
        {
            if (f == WARMUP)
            {
                StartCpu();
            }
            // The animation advances by a fixed sixtieth of a second per frame, whatever the real
            // frame time, so a slow run and a fast one draw the same positions.
            time += DT;
            float bounce = MathF.Abs(MathF.Sin(time * 3f));
            var ball = new Vector3(MathF.Sin(time * 0.9f) * 2f, 0.25f + bounce * 3f, 2.5f + MathF.Cos(time * 0.9f) * 2f);
            Vector3 eye = new Vector3(ball.X, ball.Y, ball.Z) + new Vector3(0f, 11f, -12.5f);
            var view = new ViewMath(eye, MathX.Euler(38f, 0f, 0f), 50f, 0.1f, 200f, width / (float)height);
            for (int i = 0; i < bits.Length; i++)
            {
                ref Bit b = ref bits[i];
                b.age += DT;
                if (b.age >= b.life)
                {
                    b.age = 0f;
                    b.p = new Vector3((i % 4 - 1.5f) * 2f, 1f + i % 3, 4f + i % 5);
                    b.v = new Vector3(rng.NextSingle() - 0.5f, 1f + rng.NextSingle() * 2f, rng.NextSingle() - 0.5f) * 2f;
                }
                b.v.Y -= 4f * DT;
                b.p += b.v * DT;
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(255, 196, 214, 255));
            // The gradient covers the top third and ends in the clear colour, so there is no
            // visible edge below it.
            Raylib.DrawRectangleGradientV(0, 0, width, height / 3, new Color(64, 150, 255, 255), new Color(255, 196, 214, 255));
            // This turns on depth testing and saves the matrices for EndMode3D. The camera given
            // here has no effect on the picture, as the next two lines replace its projection and
            // view.
            Raylib.BeginMode3D(camera3D);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection()));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View()));
            Raylib.SetShaderValue(lit, locView, eye, ShaderUniformDataType.Vec3);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(0);
            Draw(PrimitiveType.Plane, Matrix4x4.CreateScale(80f, 1f, 90f) * Matrix4x4.CreateTranslation(0f, -0.02f, 2f), new Color(140, 128, 217, 255));
            Draw(PrimitiveType.Plane, Matrix4x4.CreateScale(16f, 1f, 26f) * Matrix4x4.CreateTranslation(0f, 0f, 2f), new Color(255, 153, 77, 255));
            for (int i = 0; i < stands.Length; i++)
            {
                // 7 and 12 share no factor, so the boxes go through all twelve colours before
                // repeating: 0, 7, 2, 9 and so on.
                Draw(PrimitiveType.Box, stands[i], standColours[(i * 7) % 12]);
            }
            Draw(PrimitiveType.Cylinder, Matrix4x4.CreateScale(0.25f, 1.75f, 0.25f) * Matrix4x4.CreateTranslation(0f, 1.75f, 12.6f), new Color(60, 70, 110, 255));
            Draw(PrimitiveType.Torus, Matrix4x4.CreateScale(0.9f) * Matrix4x4.CreateTranslation(0f, 3.05f, 11.5f), new Color(255, 90, 40, 255));
            // Eight figures of three meshes each, 45 degrees apart, circling on alternating radii
            // of 3.5 and 5.5 around z = 2.
            for (int i = 0; i < 8; i++)
            {
                float a = time * 0.6f + i * MathF.Tau / 8;
                float r = 3.5f + (i % 2) * 2f;
                var p = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r + 2f);
                Draw(PrimitiveType.Capsule, Matrix4x4.CreateScale(0.9f, 1f, 0.9f) * Matrix4x4.CreateTranslation(p + new Vector3(0f, 1f, 0f)), i % 2 == 0 ? new Color(40, 120, 255, 255) : new Color(255, 60, 110, 255));
                Draw(PrimitiveType.Sphere, Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateTranslation(p + new Vector3(0f, 2.25f, 0f)), new Color(255, 220, 180, 255));
                Draw(PrimitiveType.Cone, Matrix4x4.CreateScale(0.15f, 0.2f, 0.15f) * Matrix4x4.CreateTranslation(p + new Vector3(0f, 2.25f, 0.32f)), new Color(255, 220, 180, 255));
            }
            Draw(PrimitiveType.Sphere, Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(ball), new Color(255, 130, 30, 255));
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            // The see-through box and the particles are still tested against the depth of the
            // solid scene but write none, so they cannot cut holes in one another. They come after
            // all solid meshes for that reason.
            Rlgl.DisableDepthMask();
            Draw(PrimitiveType.Box, Matrix4x4.CreateScale(2.4f, 1.5f, 0.08f) * Matrix4x4.CreateTranslation(0f, 3.6f, 12.3f), new Color(200, 240, 255, 115));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetTexture(dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            // Each quad spans the camera's right and up axes around the particle's centre, so it
            // faces the viewer. Both are already scaled by the half size.
            for (int i = 0; i < bits.Length; i++)
            {
                Vector3 p = bits[i].p;
                Vector3 right = view.right * bitSize[i];
                Vector3 up = view.up * bitSize[i];
                Rlgl.Color4ub(255, 230, 120, 200);
                Rlgl.TexCoord2f(0, 1);
                Rlgl.Vertex3f(p.X - right.X - up.X, p.Y - right.Y - up.Y, p.Z - right.Z - up.Z);
                Rlgl.TexCoord2f(1, 1);
                Rlgl.Vertex3f(p.X + right.X - up.X, p.Y + right.Y - up.Y, p.Z + right.Z - up.Z);
                Rlgl.TexCoord2f(1, 0);
                Rlgl.Vertex3f(p.X + right.X + up.X, p.Y + right.Y + up.Y, p.Z + right.Z + up.Z);
                Rlgl.TexCoord2f(0, 0);
                Rlgl.Vertex3f(p.X - right.X + up.X, p.Y - right.Y + up.Y, p.Z - right.Z + up.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // rlgl only collects the quads until a flush. Without one here they would be drawn
            // after culling and depth writes are switched back on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
            Rlgl.DrawRenderBatchActive();
            // 0 culls front faces and 1 back faces, which is raylib's default. It must be back
            // before the HUD, whose shapes would otherwise be culled.
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();

            // The HUD is placed in fixed pixels on a 720 × 1560 layout and does not follow width
            // and height.
            Raylib.DrawRectangleRounded(new Rectangle(40, 20, 640, 120), 0.4f, 12, new Color(26, 36, 102, 210));
            Raylib.DrawTextEx(font, "12 : 09", new Vector2(250, 45), 80, 1.6f, Color.White);
            Raylib.DrawTextEx(font, "0:49", new Vector2(600, 160), 48, 1f, Color.White);
            Raylib.DrawRectangle(46, 1410, 405, 40, new Color(0, 0, 0, 90));
            Raylib.DrawRectangle(46, 1410, 263, 40, new Color(77, 255, 153, 255));
            Raylib.DrawRectangleRounded(new Rectangle(505, 1270, 170, 170), 0.3f, 12, new Color(255, 204, 64, 255));
            Raylib.DrawCircleSector(new Vector2(590, 1355), 85f, -90f, 90f, 24, new Color(13, 13, 51, 153));
            // Taken before EndDrawing, so submit covers the frame's own work, while the full time
            // below also includes the final flush, the buffer swap and any wait for vertical sync.
            submit.Add(sw.Elapsed.TotalMilliseconds - last);
            Raylib.EndDrawing();
            double now = sw.Elapsed.TotalMilliseconds;
            times.Add(now - last);
            last = now;
        }
        // 330 is counted by hand from the Draw calls: 2 planes, 300 boxes, cylinder and torus, 8 ×
        // 3 for the figures, the ball and the see-through box. Particles and HUD are not in it,
        // and a change to the scene must change it too. The 0 for allocation is passed in, not
        // measured.
        Console.WriteLine(Report("bare", times, submit, null, 330, particleCount, 0));
        Raylib.UnloadFont(font);
        Raylib.UnloadTexture(dot);
        foreach (Mesh m in meshes)
        {
            Raylib.UnloadMesh(m);
        }
        // Frees only the map array, because the shader the material points to is unloaded on its
        // own in the next line. All GL objects have to go before CloseWindow ends the context.
        Raylib.MemFree(mat.Maps);
        Raylib.UnloadShader(lit);
        Raylib.CloseWindow();
        return 0;
    }
}
