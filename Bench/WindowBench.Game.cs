/*
 * Measures the real game in its window and, for comparison, a bare raylib loop that redraws one
 * moment of the same match. Game and GameMatch build options, create the app, hang hooks around
 * its step, run it and print times and allocations. GameBare opens its own window, then has
 * Capture play a headless world to GAME_CAPTURE and flatten what it finds into a Frame of meshes,
 * quads and texts, which the loop draws over and over. The window must be open before Capture,
 * which uploads meshes, textures and fonts and adds them to collections that GameBare owns and
 * unloads. CpuClock at the end reads CPU times from the system.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orvex.Desktop;
using Orvex.Desktop.Autoplay;
using Orvex.Engine;
using Raylib_cs;
using Camera = Orvex.Engine.Camera;
using Color = Raylib_cs.Color;
using DesktopOptions = Orvex.Desktop.CommandLine;
using EColor = Orvex.Engine.Color;
using EMaterial = Orvex.Engine.Material;
using Font = Raylib_cs.Font;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;
using PrimitiveType = Orvex.Engine.PrimitiveType;

namespace Orvex.Bench;

/// <summary>
/// The real game in the window (main scene, a fixed level and seed, the autoplay bot), against a bare
/// raylib loop drawing one frame of the same match: the same meshes, materials, textures, particles,
/// trails, texts and sprites, read from the same content by a headless world played to the same moment,
/// then drawn every frame with plain raylib calls (no engine, no culling, uniforms set when they change).
/// </summary>
public static partial class WindowBench
{
    /// <summary>
    /// Reaches the window through the command line and the headless world through its store, so
    /// both play the same level; the two paths have to stay in step.
    /// </summary>
    public const int GAME_LEVEL = 2;
    public const int GAME_SEED = 1;

    /// <summary>Frames before measuring: the home screen, the start of the match, tiered compilation.</summary>
    public const int GAME_WARMUP = 240;

    /// <summary>The frame of the match the bare loop draws: the middle of the measured frames.</summary>
    public const int GAME_CAPTURE = GAME_WARMUP + FRAMES / 2;

    /// <summary>
    /// Goes through the real command-line parser, so the benchmark starts the game as a user's
    /// arguments would. The frame count is the whole run, warm-up included, and the parser must
    /// accept this list, since its result is taken as not null.
    /// </summary>
    private static DesktopOptions GameOptions(Antialias aa, int width, int height, int frames)
    {
        var args = new List<string>
        {
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--windowed", $"{width}x{height}", "--seed", GAME_SEED.ToString(CultureInfo.InvariantCulture),
            "--autoplay", "--level", GAME_LEVEL.ToString(CultureInfo.InvariantCulture),
        };
        // The enum's name in lower case is the option's value, so renaming a member of Antialias
        // changes the argument sent here.
        args.Add("--antialias");
        args.Add(aa.ToString().ToLowerInvariant());
        return DesktopOptions.Parse(args, out _)!;
    }

    /// <summary>The main scene through the whole stack, the bot playing.</summary>
    private static int Game(Antialias aa, int width, int height)
    {
        DesktopOptions options = GameOptions(aa, width, height, GAME_WARMUP + FRAMES);
        WindowApp app = WindowRunner.Create(options, TextWriter.Null);
        app.measureFrom = GAME_WARMUP;
        long draws = 0;
        // Keeps the handler the app already has, so that the replacement below can call it first
        // rather than drop it.
        Action<World>? after = app.afterStep;
        app.afterStep = w =>
        {
            after?.Invoke(w);
            // The step with this count is the last one of the warm-up, so CPU time is counted from
            // its end.
            if (w.clock.frameCount == GAME_WARMUP)
            {
                StartCpu();
            }
            if (w.clock.frameCount > GAME_WARMUP)
            {
                draws += app.drawCalls; // the previous frame's
            }
        };
        var bytes = new FrameBytes(FRAMES);
        // Must come after the handler above is set and before Run: Attach wraps whatever handlers
        // it finds, so the draw counting runs inside the part it books as "after the step". With
        // GAME_WARMUP + 1 as the first frame, the step that follows a count of 240 is recorded at
        // index 0.
        bytes.Attach(app, GAME_WARMUP + 1);
        int code = app.Run();
        options.DeleteFreshDataDir();
        Console.WriteLine(Report("game", app.frameTimes, app.submitTimes, app.stepTimes, (int)(draws / (FRAMES - 1)), 0, app.allocatedBytes / (double)FRAMES) + Allocations(app));
        // Printed once the run is over, so that building the lines adds nothing to the allocations
        // being reported.
        bytes.Print(Console.Out);
        return code;
    }

    /// <summary>The most frames <see cref="GameMatch"/> plays: the match, its outcome screens and the way home (a match of level 2 takes about 3,500).</summary>
    public const int MATCH_FRAMES = 12000;

    /// <summary>
    /// One whole match in the window, the bot playing, measured from the end of <see cref="GAME_WARMUP"/> through
    /// its points, respawns, outcome screens and the return home: the bytes the main thread allocated, and each
    /// frame that allocated anything. The frames run at the window's pace, so the match takes as long as a
    /// player's would (about a minute).
    /// </summary>
    private static int GameMatch(Antialias aa, int width, int height)
    {
        DesktopOptions options = GameOptions(aa, width, height, GAME_WARMUP + MATCH_FRAMES);
        WindowApp app = WindowRunner.Create(options, TextWriter.Null);
        app.measureFrom = GAME_WARMUP;
        // Room for the longest run allowed; a match that ends sooner leaves the rest at zero, and
        // Print skips frames that are all zero.
        var bytes = new FrameBytes(MATCH_FRAMES);
        bytes.Attach(app, GAME_WARMUP + 1);
        int code = app.Run();
        options.DeleteFreshDataDir();
        // Counts the frames really run after the warm-up: 3,740 recorded times give 3,500. The
        // floor of 1 keeps the divisions below valid when the run ended within the warm-up.
        int frames = Math.Max(1, app.frameTimes.Count - GAME_WARMUP);
        // "done" says home if the game's state is Home when the run stops, so "no" means the
        // figures cover an incomplete match. The bytes of other threads are the total of all
        // threads less those of the main one.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window gamematch: frames={frames} done={(OVBehaviour.game is { state: Orvex.Game.States.Home } ? "home" : "no")} alloc={app.allocatedBytes / (double)frames:F1}B/frame allocframes={app.allocatingFrames.frames} alloclargest={app.allocatingFrames.largest}B othalloc={(app.allocatedBytesAllThreads - app.allocatedBytes) / (double)frames:F1}B/frame"));
        bytes.Print(Console.Out);
        return code;
    }

    /// <summary>
    /// One mesh with its material already resolved to plain values, so the draw loop needs no
    /// engine object.
    /// </summary>
    private struct MeshDraw
    {
        /// <summary>
        /// Index into both the mesh list and the list of local matrices: primitives come first, at
        /// their enum value, then the asset meshes that Capture appends.
        /// </summary>
        public int mesh;
        public Matrix4x4 world; // raylib's layout
        public Color color;
        public Texture2D texture;
        /// <summary>
        /// Texture scale in X and Y, offset in Z and W.
        /// </summary>
        public Vector4 st;
        public Vector3 emission;
        public float unlit;
        public float smoothness;
        public RenderMode mode;
        /// <summary>
        /// Distance from the eye along the view's forward axis, not straight-line distance; it
        /// serves the sorting in Capture and the draw loop doesn't read it.
        /// </summary>
        public float depth;
    }

    /// <summary>
    /// The position is in world space for effects, and in window pixels with a Z of 0 for UI
    /// images.
    /// </summary>
    private struct Corner
    {
        public Vector3 p;
        public Vector2 uv;
    }

    /// <summary>A textured quad with one colour (a particle, a trail segment, a blob shadow, a UI image).</summary>
    private struct Quad
    {
        /// <summary>
        /// The corners run round the outline in this order, which is the order QuadVerts sends
        /// them; swapping two would fold the quad into a bow tie.
        /// </summary>
        public Corner a, b, c, d;
        public Color color;
        public uint texture;
        /// <summary>
        /// Left unset for UI images, whose loop doesn't read it.
        /// </summary>
        public BlendMode blend;
    }

    /// <summary>
    /// A piece of one text line with a single size and colour; the position is its top left in
    /// pixels, measured from the top of the window.
    /// </summary>
    private struct TextRun
    {
        public Font font;
        public string text;
        public Vector2 position;
        public float size;
        public Color color;
    }

    /// <summary>
    /// The lists are filled in drawing order, and the bare loop relies on that: it sorts nothing
    /// itself.
    /// </summary>
    private sealed class Frame
    {
        public ViewMath view;
        public RenderSettings env = new();
        public Vector3 sunDir;
        public Vector3 sunColor;
        /// <summary>
        /// Opaque meshes first, near to far, then the others, far to near.
        /// </summary>
        public readonly List<MeshDraw> meshes = new();
        public readonly List<Quad> effects = new();
        public readonly List<Quad> ui = new();
        /// <summary>
        /// The order is the item's index in the UI's draw list, so it never falls from one entry to
        /// the next; runs of one item share it.
        /// </summary>
        public readonly List<(int order, TextRun run)> texts = new();
        public readonly List<int> uiOrder = new(); // per UI quad, its place among texts
    }

    /// <summary>One frame of the match, drawn over and over by plain raylib calls.</summary>
    private static unsafe int GameBare(Antialias aa, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The flags act when the window is created, so they have to be set before InitWindow.
        Raylib.SetConfigFlags(aa == Antialias.Msaa ? ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint : ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "bare game");
        // Turns raylib's own frame limiter off, which leaves the vertical sync hint to pace the
        // frames.
        Raylib.SetTargetFPS(0);
        Shader lit = Raylib.LoadShaderFromMemory(Shaders.LIT_VS, Shaders.LIT_FS);
        Material mat = Raylib.LoadMaterialDefault();
        mat.Shader = lit;
        var meshes = new List<Mesh>();
        var locals = new List<Matrix4x4>();
        // Loaded in enum order so that a primitive's value is also its index here; Capture uses it
        // as such without a lookup.
        for (int i = 0; i < Primitives.COUNT; i++)
        {
            (Mesh m, Matrix4x4 local) = Primitives.Create((PrimitiveType)i);
            meshes.Add(m);
            locals.Add(local);
        }
        var textures = new TextureCache(_ => { });
        var fonts = new Dictionary<string, Font>();
        // A white disc that fades to clear at its rim, used for the blob shadows and for particles
        // without a texture. The image in main memory can go as soon as the texture is uploaded.
        Raylib_cs.Image dotImg = Raylib.GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0));
        Texture2D dot = Raylib.LoadTextureFromImage(dotImg);
        Raylib.UnloadImage(dotImg);

        // Needs the window's graphics context for its uploads, and has to precede the uniforms
        // below, which take their values from the captured frame.
        Frame frame = Capture(width, height, meshes, locals, textures, fonts, dot.Id);

        int L(string n) => Raylib.GetShaderLocation(lit, n);
        // These uniforms hold for the whole run: a shader program keeps its values, so setting
        // them once before the loop is enough.
        Raylib.SetShaderValue(lit, L("sunDir"), frame.sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, L("sunColor"), frame.sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, L("ambientSky"), Rgb(frame.env.ambientSky), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, L("ambientGround"), Rgb(frame.env.ambientGround), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, L("viewPos"), frame.view.position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, L("fogColor"), Rgb(frame.env.skyHorizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, L("fogRange"), new Vector2(frame.env.fogStart, frame.env.fogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(lit, L("rimStrength"), frame.env.rimStrength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, L("shadowStrength"), 0.6f, ShaderUniformDataType.Float);
        // Looked up once, because these four can change from mesh to mesh and a search by name
        // would otherwise cost time in the loop.
        int locST = L("mainTexST");
        int locEmission = L("emissionColor");
        int locUnlit = L("unlit");
        int locSmooth = L("smoothness");
        // Binds raylib's default white texture where the shader looks for its shadow map, as no
        // shadow pass is drawn here. Slot 0 is made active again afterwards, since later texture
        // binds go to whichever slot is active.
        Rlgl.ActiveTextureSlot(7);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        Raylib.SetShaderValue(lit, L("shadowMap"), 7, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);

        // The default look smooths the 3D picture with the same pass as the game.
        bool fxaa = aa == Antialias.Fxaa;
        RenderTexture2D target = fxaa ? Raylib.LoadRenderTexture(width, height) : default;
        Shader fxaaShader = fxaa ? Raylib.LoadShaderFromMemory(null, Shaders.FXAA_FS) : default;
        if (fxaa)
        {
            // Bilinear filtering lets a sample taken between two pixels return their blend;
            // "texel" is the size of one pixel in texture coordinates, 0.001 across for a width of
            // 1000.
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetShaderValue(fxaaShader, Raylib.GetShaderLocation(fxaaShader, "texel"), new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        }
        // Merely satisfies BeginMode3D: the matrices it produces are replaced by the captured ones
        // right after that call.
        var camera3D = new Camera3D { Position = new Vector3(0, 0, -1), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45f, Projection = CameraProjection.Perspective };
        Color horizon = SceneRenderer.ToRaylib(frame.env.skyHorizon);
        Color top = SceneRenderer.ToRaylib(frame.env.skyTop);
        // Keeps the sky gradient between a third of the window and all of it: at a height of 720,
        // a horizon computed at 100 becomes 240.
        int horizonY = Math.Clamp(SceneRenderer.HorizonY(frame.view, height), height / 3, height);
        // System.Numerics builds matrices for row vectors, while raylib wants the other layout,
        // hence the transposes.
        Matrix4x4 projection = Matrix4x4.Transpose(frame.view.Projection());
        Matrix4x4 viewMatrix = Matrix4x4.Transpose(frame.view.View());
        // Arrays let the loop take elements by reference instead of copying these large structs.
        MeshDraw[] draws = frame.meshes.ToArray();
        Quad[] effects = frame.effects.ToArray();
        Quad[] ui = frame.ui.ToArray();
        int[] uiOrder = frame.uiOrder.ToArray();
        (int order, TextRun run)[] texts = frame.texts.ToArray();

        // Sends four vertices; the caller must have begun quads and set the texture. Colour and
        // texture coordinate go ahead of the vertex because rlgl stamps the current ones on it.
        void QuadVerts(in Quad q)
        {
            Rlgl.Color4ub(q.color.R, q.color.G, q.color.B, q.color.A);
            Rlgl.TexCoord2f(q.a.uv.X, q.a.uv.Y);
            Rlgl.Vertex3f(q.a.p.X, q.a.p.Y, q.a.p.Z);
            Rlgl.TexCoord2f(q.b.uv.X, q.b.uv.Y);
            Rlgl.Vertex3f(q.b.p.X, q.b.p.Y, q.b.p.Z);
            Rlgl.TexCoord2f(q.c.uv.X, q.c.uv.Y);
            Rlgl.Vertex3f(q.c.p.X, q.c.p.Y, q.c.p.Z);
            Rlgl.TexCoord2f(q.d.uv.X, q.d.uv.Y);
            Rlgl.Vertex3f(q.d.p.X, q.d.p.Y, q.d.p.Z);
        }

        // Sized in advance so the lists don't grow while frames are timed. The warm-up is WARMUP
        // rather than GAME_WARMUP, as Capture has already played the match to its moment.
        var times = new List<double>(WARMUP + FRAMES);
        var submit = new List<double>(WARMUP + FRAMES);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        for (int f = 0; f < WARMUP + FRAMES; f++)
        {
            if (f == WARMUP)
            {
                StartCpu();
            }
            Raylib.BeginDrawing();
            if (fxaa)
            {
                Raylib.BeginTextureMode(target);
            }
            // Clearing to the horizon colour also paints everything below the gradient, which ends
            // at horizonY in that same colour.
            Raylib.ClearBackground(horizon);
            Raylib.DrawRectangleGradientV(0, 0, width, horizonY, top, horizon);
            Raylib.BeginMode3D(camera3D);
            // BeginMode3D has already flushed the sky, so the new matrices affect just what
            // follows.
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(viewMatrix);
            Rlgl.DrawRenderBatchActive();
            // Face 0 is the front face in rlgl, so meshes are drawn with front faces culled until
            // SetCullFace(1) below restores the usual setting.
            Rlgl.SetCullFace(0);
            // NaN differs from every value, itself included, so the first mesh of a frame sends
            // all four uniforms; later meshes send those that changed.
            Vector4 st = new(float.NaN);
            Vector3 emission = new(float.NaN);
            float unlit = float.NaN;
            float smooth = float.NaN;
            bool blending = false;
            for (int i = 0; i < draws.Length; i++)
            {
                ref MeshDraw d = ref draws[i];
                // Opaque meshes come first in the array, so one switch per frame is enough. From
                // here meshes are tested against depth but don't write it, or a transparent
                // surface could hide another drawn after it.
                if (d.mode != RenderMode.Opaque && !blending)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                    Raylib.BeginBlendMode(BlendMode.Alpha);
                    blending = true;
                }
                if (d.st != st)
                {
                    st = d.st;
                    Raylib.SetShaderValue(lit, locST, st, ShaderUniformDataType.Vec4);
                }
                if (d.emission != emission)
                {
                    emission = d.emission;
                    Raylib.SetShaderValue(lit, locEmission, emission, ShaderUniformDataType.Vec3);
                }
                if (d.unlit != unlit)
                {
                    unlit = d.unlit;
                    Raylib.SetShaderValue(lit, locUnlit, unlit, ShaderUniformDataType.Float);
                }
                if (d.smoothness != smooth)
                {
                    smooth = d.smoothness;
                    Raylib.SetShaderValue(lit, locSmooth, smooth, ShaderUniformDataType.Float);
                }
                mat.Maps[(int)MaterialMapIndex.Albedo].Color = d.color;
                mat.Maps[(int)MaterialMapIndex.Albedo].Texture = d.texture;
                // DrawMesh issues its draw call at once instead of batching, so it uses the
                // uniforms and material values set just above.
                Raylib.DrawMesh(meshes[d.mesh], mat, d.world);
            }
            // Both branches leave depth writes off, which the effects below need just as
            // transparent meshes do.
            if (blending)
            {
                Raylib.EndBlendMode();
            }
            else
            {
                Rlgl.DisableDepthMask();
            }
            // Trail and particle quads may show either side to the camera, so culling would lose
            // some of them.
            Rlgl.DisableBackfaceCulling();
            // Neither start value can match a real quad, so the first one opens a run. A negative
            // blend also means that no run is open, which the checks below use.
            BlendMode currentBlend = (BlendMode)(-1);
            uint currentTex = uint.MaxValue;
            for (int i = 0; i < effects.Length; i++)
            {
                ref Quad q = ref effects[i];
                // Neighbours with the same blend and texture share one run, and the captured order
                // is kept: textures A, A, B, A make three runs, not two.
                if (q.blend != currentBlend || q.texture != currentTex)
                {
                    if (currentBlend >= 0)
                    {
                        // The queued quads must be flushed before the blend mode ends, or they
                        // would be drawn with the next one.
                        Rlgl.End();
                        Rlgl.DrawRenderBatchActive();
                        Raylib.EndBlendMode();
                    }
                    currentBlend = q.blend;
                    currentTex = q.texture;
                    Raylib.BeginBlendMode(q.blend);
                    Rlgl.SetTexture(q.texture);
                    Rlgl.Begin(DrawMode.Quads);
                }
                QuadVerts(q);
            }
            // Closes the last run; with no effects at all nothing was begun, so there is nothing
            // to end.
            if (currentBlend >= 0)
            {
                Rlgl.End();
                Rlgl.SetTexture(0);
                Rlgl.DrawRenderBatchActive();
                Raylib.EndBlendMode();
            }
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            if (fxaa)
            {
                Raylib.EndTextureMode();
                Raylib.BeginShaderMode(fxaaShader);
                // The negative source height flips the picture, since render textures are stored
                // bottom up. The UI is drawn after this pass and so isn't smoothed.
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
                Raylib.EndShaderMode();
            }

            // The UI in its order: sprites as quads, texts as raylib text.
            Rlgl.DisableBackfaceCulling();
            // Merges two ordered lists. With sprites at 2 and 5 and texts at 0, 3, 3 and 7, it
            // draws text 0, sprite 2, both texts 3, sprite 5, then text 7 in the extra pass where
            // i equals the sprite count.
            int t = 0;
            for (int i = 0; i <= ui.Length; i++)
            {
                int until = i < ui.Length ? uiOrder[i] : int.MaxValue;
                for (; t < texts.Length && texts[t].order < until; t++)
                {
                    ref TextRun run = ref texts[t].run;
                    Raylib.DrawTextEx(run.font, run.text, run.position, run.size, run.size * TextLayout.LETTER_SPACING, run.color);
                }
                if (i < ui.Length)
                {
                    Rlgl.SetTexture(ui[i].texture);
                    Rlgl.Begin(DrawMode.Quads);
                    QuadVerts(ui[i]);
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                }
            }
            // Flushes what is still queued while culling is off, and so also counts that work in
            // the submit time taken next.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            // Time from the end of the last frame to just before EndDrawing, which swaps the
            // buffers and may wait for the display; the full frame time below includes that wait.
            submit.Add(sw.Elapsed.TotalMilliseconds - last);
            Raylib.EndDrawing();
            double now = sw.Elapsed.TotalMilliseconds;
            times.Add(now - last);
            last = now;
        }
        Console.WriteLine(Report("gamebare", times, submit, null, draws.Length + 3, effects.Length, 0) + $" texts={texts.Length} sprites={ui.Length}");
        foreach (Font font in fonts.Values)
        {
            // A font that shares the default font's texture belongs to raylib, which frees it
            // itself when the window closes.
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(font);
            }
        }
        textures.Dispose();
        if (fxaa)
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadShader(fxaaShader);
        }
        Raylib.UnloadTexture(dot);
        foreach (Mesh m in meshes)
        {
            Raylib.UnloadMesh(m);
        }
        // Frees the map array alone. UnloadMaterial would also unload the shader and the last
        // texture set, which are released separately here.
        Raylib.MemFree(mat.Maps);
        Raylib.UnloadShader(lit);
        Raylib.CloseWindow();
        return 0;
    }

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    /// <summary>Plays the match headless to the captured frame and records what the renderers would draw.</summary>
    private static Frame Capture(int width, int height, List<Mesh> meshes, List<Matrix4x4> locals, TextureCache textures, Dictionary<string, Font> fonts, uint dot)
    {
        // A random name gives each run its own empty store, so saved progress from another run
        // can't change the match.
        string dir = Path.Combine(Path.GetTempPath(), "orvex-bench-" + Guid.NewGuid().ToString("N"));
        var platform = new HeadlessPlatform(dir, width, height);
        var world = new World(platform, new ResourceCache(ResourceCache.DefaultRoot()), GAME_SEED);
        // Written before the scene loads, so whatever reads the level at start-up finds it.
        platform.store.SetInt(DataManager.LEVEL + "1", GAME_LEVEL);
        world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
        var session = new AutoplaySession(new ScriptedAutoplayInput(platform.scriptedInput), HeadlessRunner.BotSeed(GAME_SEED), TextWriter.Null);
        // Steps by the same FRAME value each time rather than by a clock, so the captured moment
        // doesn't depend on the machine's speed.
        for (int i = 0; i < GAME_CAPTURE; i++)
        {
            session.Frame(world, HeadlessRunner.FRAME);
        }
        var frame = new Frame();
        RenderScene scene = RenderScene.Of(world);
        frame.env = scene.environment ?? new RenderSettings();
        frame.view = SceneRenderer.ViewOf(scene.mainCamera, width / (float)height);
        Light? sun = scene.sun;
        frame.sunDir = sun != null ? sun.direction : Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        frame.sunColor = sun != null ? Rgb(sun.color) * sun.intensity : new Vector3(0.80f, 0.76f, 0.68f);
        Vector3 eye = frame.view.position;
        Vector3 fwd = frame.view.forward;

        // Compares mesh objects by identity: renderers that share one mesh share one upload.
        var assetMeshes = new Dictionary<Orvex.Engine.Mesh, int>(ReferenceEqualityComparer.Instance);
        var transparent = new List<MeshDraw>();
        foreach (MeshRenderer r in scene.meshRenderers)
        {
            Bounds bounds = r.bounds;
            // Tests a sphere around the bounds, its radius the length of the extents: extents of
            // (1, 2, 2) give 3.
            if (!r.isActiveAndEnabled || !frame.view.SphereVisible(bounds.center, bounds.extents.Length()))
            {
                continue; // what the game's renderer draws: the visible ones
            }
            int mesh = (int)r.primitive;
            if (r.primitive == PrimitiveType.Mesh)
            {
                if (r.mesh == null || r.mesh.vertices.Length == 0)
                {
                    continue;
                }
                if (!assetMeshes.TryGetValue(r.mesh, out mesh))
                {
                    // The index is the count before the mesh is added. The identity matrix added
                    // with it keeps both lists the same length, which the lookup of locals below
                    // depends on.
                    mesh = assetMeshes[r.mesh] = meshes.Count;
                    meshes.Add(Primitives.FromAsset(r.mesh));
                    locals.Add(Matrix4x4.Identity);
                }
            }
            EMaterial? m = r.sharedMaterial;
            // With row vectors the left matrix applies first: the mesh's own adjustment, then the
            // renderer's placement. Depth is taken from this form, before the transpose moves the
            // translation.
            Matrix4x4 world4 = locals[mesh] * r.drawMatrix;
            // A renderer without a material is drawn white, untiled, lit, without emission, opaque
            // and with a smoothness of 0.3.
            var d = new MeshDraw
            {
                mesh = mesh,
                world = Matrix4x4.Transpose(world4),
                color = m != null ? SceneRenderer.ToRaylib(m.color) : Color.White,
                texture = textures.Get(m?.mainTexture),
                st = m != null ? new Vector4(m.mainTextureScale.X, m.mainTextureScale.Y, m.mainTextureOffset.X, m.mainTextureOffset.Y) : new Vector4(1f, 1f, 0f, 0f),
                emission = m is { emission: true } ? Rgb(m.emissionColor) : Vector3.Zero,
                unlit = m is { unlit: true } ? 1f : 0f,
                smoothness = m?.smoothness ?? 0.3f,
                mode = m?.renderMode ?? RenderMode.Opaque,
                depth = Vector3.Dot(world4.Translation - eye, fwd),
            };
            if (d.mode == RenderMode.Opaque)
            {
                d.color.A = 255;
                frame.meshes.Add(d);
            }
            else
            {
                transparent.Add(d);
            }
        }
        // Near opaque meshes fill the depth buffer first, which spares shading what they hide.
        // Transparent ones need the reverse, since blending is right only over what lies behind:
        // depths 3 and 8 are drawn as 8, then 3.
        frame.meshes.Sort((a, b) => a.depth.CompareTo(b.depth));
        transparent.Sort((a, b) => b.depth.CompareTo(a.depth));
        frame.meshes.AddRange(transparent);

        // Blob shadows under the characters and the ball.
        int ground = 1 << Layers.NameToLayer("Ground");
        foreach (MeshRenderer r in scene.meshRenderers)
        {
            if (!r.isActiveAndEnabled || r.sceneObject.tag is not ("Player" or "Ball"))
            {
                continue;
            }
            Vector3 p = r.transform.position;
            // The ray starts 0.25 above the object so that one standing exactly on the ground
            // still hits it, and reaches 40 down; a miss falls back to the scene's ground height.
            // The lift of 0.035 keeps the shadow from flickering against the surface.
            float y = (world.physics.Raycast(p + Vector3.UnitY * 0.25f, -Vector3.UnitY, out RaycastHit hit, 40f, ground) ? hit.point.Y : frame.env.groundHeight) + 0.035f;
            float rad = 0.6f;
            frame.effects.Add(Flat(new Vector3(p.X, y, p.Z), rad, new Color(0, 0, 30, 170), dot, BlendMode.Alpha));
        }
        foreach (TrailRenderer trail in scene.trails)
        {
            int n = trail.positionCount;
            // A segment needs two points, so a trail with fewer draws nothing.
            if (n < 2 || !trail.isActiveAndEnabled)
            {
                continue;
            }
            BlendMode blend = trail.sharedMaterial?.renderMode == RenderMode.Additive ? BlendMode.Additive : BlendMode.Alpha;
            for (int i = 1; i < n; i++)
            {
                Vector3 a = trail.GetPosition(i - 1);
                Vector3 b = trail.GetPosition(i);
                // The cross product is at right angles to both the segment and the line to the
                // eye, which turns the ribbon towards the camera. When the segment points at the
                // eye or has no length it is near zero, and normalising it could give NaN, so the
                // view's right axis stands in.
                Vector3 side = Vector3.Cross(b - a, eye - b);
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : frame.view.right;
                float w0 = trail.WidthAt(trail.GetNormalizedAge(i - 1)) * 0.5f;
                float w1 = trail.WidthAt(trail.GetNormalizedAge(i)) * 0.5f;
                EColor c = trail.ColorAt(trail.GetNormalizedAge(i));
                // Coordinates of 0.5 on the default white texture leave the plain colour. The
                // width tapers between both ends, while the colour is that of the later point for
                // the whole segment.
                frame.effects.Add(new Quad
                {
                    a = new Corner { p = a - side * w0, uv = new Vector2(0.5f) }, b = new Corner { p = b - side * w1, uv = new Vector2(0.5f) },
                    c = new Corner { p = b + side * w1, uv = new Vector2(0.5f) }, d = new Corner { p = a + side * w0, uv = new Vector2(0.5f) },
                    color = SceneRenderer.ToRaylib(c), texture = Rlgl.GetTextureIdDefault(), blend = blend,
                });
            }
        }
        foreach (ParticleSystem ps in scene.particleSystems)
        {
            if (!ps.isActiveAndEnabled)
            {
                continue;
            }
            Matrix4x4 toWorld = ps.simulationToWorld;
            uint tex = ps.texture != null ? textures.Get(ps.texture).Id : dot;
            BlendMode blend = ps.blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha;
            foreach (Particle p in ps.particles)
            {
                // Positions are moved from the system's simulation space to the world, but the
                // size is used as it is. Each quad is spanned by the view's right and up axes, so
                // it faces the camera: a size of 0.5 reaches 0.25 each way.
                Vector3 pos = Vector3.Transform(p.position, toWorld);
                Vector3 r = frame.view.right * (p.size * 0.5f);
                Vector3 u = frame.view.up * (p.size * 0.5f);
                frame.effects.Add(new Quad
                {
                    a = new Corner { p = pos - r - u, uv = new Vector2(0, 1) }, b = new Corner { p = pos + r - u, uv = new Vector2(1, 1) },
                    c = new Corner { p = pos + r + u, uv = new Vector2(1, 0) }, d = new Corner { p = pos - r + u, uv = new Vector2(0, 0) },
                    color = SceneRenderer.ToRaylib(p.color), texture = tex, blend = blend,
                });
            }
        }

        // The UI: every sprite as a quad of its texture's rectangle, every text as its laid-out runs.
        var items = new List<UIDrawItem>();
        world.ui.CollectDrawItems(items);
        Camera? cam = scene.mainCamera;
        var glyphMaps = new GlyphMaps();
        string defaultFont = Path.Combine(ResourceCache.DefaultRoot(), UiRenderer.DEFAULT_FONT + ".ttf");
        for (int i = 0; i < items.Count; i++)
        {
            UIDrawItem item = items[i];
            // Project takes the item by reference, and its corners are read as screen positions
            // from here on. World-space items are dropped without a camera or when projection
            // fails.
            if (item.worldSpace && (cam == null || !UiRenderer.Project(cam, ref item)))
            {
                continue;
            }
            if (item.color.a <= 0f)
            {
                continue;
            }
            // The UI measures Y from the bottom and raylib from the top: in a window 720 high, 700
            // becomes 20.
            Vector2 W(Vector3 p) => new(p.X, height - p.Y);
            if (item.kind == UIDrawKind.Image)
            {
                Texture2D tex = textures.Get(item.sprite?.texture);
                // Without a sprite, or when the cache returned its white texture, the sprite's
                // rectangle has no meaning for the texture, so the whole of it is used.
                Vector4 src = item.sprite != null && tex.Id != textures.white.Id ? item.sprite.rect : new Vector4(0, 0, tex.Width, tex.Height);
                float tw = Math.Max(1, tex.Width);
                float th = Math.Max(1, tex.Height);
                // Turns the pixel rectangle into fractions of the texture: X 64 and width 32 in a
                // texture 256 wide give 0.25 to 0.375. The floor of 1 above avoids dividing by
                // zero.
                float u0 = src.X / tw;
                float u1 = (src.X + src.Z) / tw;
                float v0 = src.Y / th;
                float v1 = (src.Y + src.W) / th;
                Corner C(Vector3 p, float u, float v) => new() { p = new Vector3(W(p), 0f), uv = new Vector2(u, v) };
                // Stores the item's index, the same number the texts carry, so the draw loop can
                // interleave the two lists.
                frame.uiOrder.Add(i);
                frame.ui.Add(new Quad
                {
                    a = C(item.corner0, u0, v1), b = C(item.corner1, u0, v0), c = C(item.corner2, u1, v0), d = C(item.corner3, u1, v1),
                    color = SceneRenderer.ToRaylib(item.color), texture = tex.Id,
                });
                continue;
            }
            if (string.IsNullOrEmpty(item.text) || item.textLength <= 0)
            {
                continue;
            }
            string path = item.font?.filePath ?? defaultFont;
            // Loaded once per path; the dictionary is the caller's, which unloads the fonts after
            // the run.
            if (!fonts.TryGetValue(path, out Font font))
            {
                font = fonts[path] = UiRenderer.LoadFontFile(path, out _);
            }
            var layout = new TextLayout();
            // Ratio of the item's font size to the one set on its text: 48 against 24 gives 2.
            // Other graphics, and texts with a size of 0, use 1.
            float unitsToPixels = item.graphic is Text tx && tx.fontSize > 0f ? item.fontSize / tx.fontSize : 1f;
            layout.Update(glyphMaps, font, item.text, item.textLength, item.fontSize, unitsToPixels, item.size.X, item.wrap, item.richText);
            Vector2 align = TextLayout.Anchor(item.alignment);
            Vector2 topLeft = W(item.corner1);
            float y = (item.size.Y - layout.height) * align.Y;
            foreach (TextLayout.Line line in layout.lines)
            {
                float x = (item.size.X - line.width) * align.X;
                foreach (TextLayout.Run run in line.runs)
                {
                    // A run with its own colour still fades with the item, as the alphas multiply:
                    // 0.5 and 0.5 give 0.25.
                    EColor c = run.color is EColor rc ? rc with { a = rc.a * item.color.a } : item.color;
                    // The first vertical term pushes a run smaller than its line down to the
                    // line's bottom, and is zero for a run that fills the line. The second adds
                    // half of the run's extra line spacing above the letters.
                    var offset = new Vector2(x + run.x, y + (line.height - run.size * TextLayout.LINE_SPACING) + (run.size * (TextLayout.LINE_SPACING - 1f) * 0.5f));
                    // Cut from the layout's text, not the item's, because the run's start and
                    // length count in the layout's own string.
                    frame.texts.Add((i, new TextRun { font = font, text = layout.text.Substring(run.start, run.length), position = topLeft + offset, size = run.size, color = SceneRenderer.ToRaylib(c) }));
                }
                y += line.height;
            }
        }
        // The world quits before its directory goes, so anything it still writes on the way out
        // has a place to land.
        world.Quit();
        Directory.Delete(dir, recursive: true);
        return frame;
    }

    /// <summary>
    /// A level square centred on c and reaching r each way, so a radius of 0.6 makes it 1.2 wide.
    /// </summary>
    private static Quad Flat(Vector3 c, float r, Color color, uint texture, BlendMode blend) => new()
    {
        a = new Corner { p = c + new Vector3(-r, 0, -r), uv = new Vector2(0, 0) }, b = new Corner { p = c + new Vector3(-r, 0, r), uv = new Vector2(0, 1) },
        c = new Corner { p = c + new Vector3(r, 0, r), uv = new Vector2(1, 1) }, d = new Corner { p = c + new Vector3(r, 0, -r), uv = new Vector2(1, 0) },
        color = color, texture = texture, blend = blend,
    };
}

/// <summary>CPU time of the whole process (the GL driver's raster threads included) and of the calling thread.</summary>
internal static class CpuClock
{
    /// <summary>
    /// Has to be called on the thread to be measured. The thread time is NaN where the /proc file
    /// can't be opened, as on systems without it.
    /// </summary>
    public static (double processMs, double threadMs) Read()
    {
        double process = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
        double thread = double.NaN;
        try
        {
            // Linux: utime and stime of this thread, in clock ticks (fields 14 and 15, after the command's parenthesis).
            string stat = File.ReadAllText("/proc/thread-self/stat");
            // The command name may itself hold spaces and parentheses, so counting starts after
            // the last one. The first piece is then field 3, which puts fields 14 and 15 at
            // indexes 11 and 12.
            string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Takes a tick as 10 ms, that is 100 ticks a second: 12 user and 3 system ticks give
            // 150 ms.
            thread = (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) * 10.0;
        }
        catch (IOException)
        {
        }
        return (process, thread);
    }
}
