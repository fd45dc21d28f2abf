using System.Numerics;
using Orvex.Engine;
using Raylib_cs;
using Camera = Orvex.Engine.Camera;
using Color = Raylib_cs.Color;
using EColor = Orvex.Engine.Color;
using Image = Raylib_cs.Image;
using EMaterial = Orvex.Engine.Material;
using EMesh = Orvex.Engine.Mesh;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;
using PrimitiveType = Orvex.Engine.PrimitiveType;
using Transform = Orvex.Engine.Transform;

namespace Orvex.Desktop;

/// <summary>
/// Draws a world's 3D view: sky gradient, opaque meshes, blob shadows (or a shadow map), transparent
/// meshes back to front, then particles and trails. Everything it needs comes from the world's
/// <see cref="RenderScene"/>; nothing allocates once its buffers have grown.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int SHADOW_SLOT = 7;
    private const int SHADOW_SIZE = 2048;

    // Above the floor by more than the depth buffer resolves at play distance, or the disc flickers in bands.
    private const float BLOB_LIFT = 0.035f;
    private static readonly string[] BLOB_TAGS = { "Player", "Ball" };

    // BeginMode3D only pushes matrices and enables depth; the camera it is given is replaced at once.
    private static readonly Camera3D PLACEHOLDER = new()
    {
        Position = new Vector3(0, 0, -1), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45f, Projection = CameraProjection.Perspective,
    };

    private struct DrawItem
    {
        public int mesh;
        public uint texture;
        public RenderMode mode;
        public bool castShadows;

        /// <summary>The world matrix (local mesh fix included) and the material, as the shader takes them.</summary>
        public LitInstance instance;
    }

    /// <summary>Opaque objects sharing a mesh and a texture: one instanced draw.</summary>
    private struct Group
    {
        public int mesh;
        public uint texture;
        public float nearest;
        public int rank;
    }

    private struct Blob
    {
        public Bounds bounds;
        public float ground;
    }

    // Room for every mesh of the game's content, so a mesh first seen in play does not grow them.
    private readonly List<Mesh> _meshes = new(256);
    private readonly List<Matrix4x4> _locals = new(256);
    private readonly int[,] _levels = new int[Primitives.COUNT, Primitives.LEVELS];
    private float _pixelsPerUnit;
    private readonly Dictionary<EMesh, int> _assetMeshes = new(256, ReferenceEqualityComparer.Instance);
    private readonly TextureCache _textures;
    private readonly FxRenderer _fx;
    private readonly LitBatcher _batcher;
    private readonly Shader _fxaa;
    private readonly int _locTexel;
    private RenderTexture2D _target;
    private readonly Shader _depth;
    private Material _depthMat;
    private readonly Texture2D _blobTex;
    private uint _shadowFbo;
    private uint _shadowDepthTex;
    private readonly RenderSettings _defaults = new();

    // Sized past the busiest frames seen on the courts (about 360 opaque and 110 transparent objects in view),
    // so none grows in play; they double should a view ever hold more.
    public const int PREPARED_OPAQUE = 1024;
    public const int PREPARED_TRANSPARENT = 256;

    private DrawItem[] _opaque = new DrawItem[PREPARED_OPAQUE];
    private DrawItem[] _transparent = new DrawItem[PREPARED_TRANSPARENT];
    private float[] _sortKeys = new float[PREPARED_TRANSPARENT];
    private float[] _opaqueKeys = new float[PREPARED_OPAQUE];
    private Group[] _groups = new Group[64];
    private int _groupCount;
    private int[] _groupOf = new int[PREPARED_OPAQUE];
    private int _opaqueCount;
    private int _transparentCount;
    private Blob[] _blobs = new Blob[32];
    private int _blobCount;
    private readonly Dictionary<Transform, int> _blobOf = new(64, ReferenceEqualityComparer.Instance);
    private bool _subViewport;

    public SceneRenderer(TextureCache textures)
    {
        _textures = textures;
        _depth = Raylib.LoadShaderFromMemory(Shaders.DEPTH_VS, Shaders.DEPTH_FS);
        if (!Raylib.IsShaderValid(_depth))
        {
            throw new InvalidOperationException("The 3D shaders did not compile on this graphics driver.");
        }
        _batcher = new LitBatcher();
        _fxaa = Raylib.LoadShaderFromMemory(null, Shaders.FXAA_FS);
        if (!Raylib.IsShaderValid(_fxaa))
        {
            throw new InvalidOperationException("The antialiasing shader did not compile on this graphics driver.");
        }
        _locTexel = Raylib.GetShaderLocation(_fxaa, "texel");
        _depthMat = Raylib.LoadMaterialDefault();
        _depthMat.Shader = _depth;

        for (int i = 0; i < Primitives.COUNT; i++)
        {
            (Mesh mesh, Matrix4x4 local) = Primitives.Create((PrimitiveType)i);
            _meshes.Add(mesh);
            _locals.Add(local);
        }
        // Coarser copies of the round shapes follow the full ones.
        for (int i = 0; i < Primitives.COUNT; i++)
        {
            _levels[i, 0] = i;
            for (int level = 1; level < Primitives.LEVELS; level++)
            {
                _levels[i, level] = i;
                if (Primitives.HasLevels((PrimitiveType)i))
                {
                    (Mesh mesh, Matrix4x4 local) = Primitives.Create((PrimitiveType)i, level);
                    _levels[i, level] = _meshes.Count;
                    _meshes.Add(mesh);
                    _locals.Add(local);
                }
            }
        }

        Image blob = Raylib.GenImageGradientRadial(128, 128, 0f, new Color(0, 0, 0, 255), new Color(0, 0, 0, 0));
        _blobTex = Raylib.LoadTextureFromImage(blob);
        Raylib.UnloadImage(blob);
        Raylib.SetTextureFilter(_blobTex, TextureFilter.Bilinear);
        _fx = new FxRenderer(textures);
    }

    /// <summary>Draw calls of the last frame (meshes, plus one per particle system or trail).</summary>
    public int drawCalls { get; private set; }

    /// <summary>Smooth the view's edges with a pass over the finished picture (the window's default; multisampling is the other way).</summary>
    public bool fxaa { get; set; }

    /// <summary>Overrides the scene's shadow style (benchmarks, screenshots); null keeps the scene's.</summary>
    public ShadowStyle? shadowOverride { get; set; }

    /// <summary>Draws the view of <paramref name="world"/> into a rectangle of the window (pixels from the top-left).</summary>
    public void Render(World world, int x, int y, int width, int height)
    {
        drawCalls = 0;
        RenderScene scene = RenderScene.Of(world);
        RenderSettings env = scene.environment ?? _defaults;
        ViewMath view = ViewOf(scene.mainCamera, (float)width / Math.Max(1, height));
        ShadowStyle shadows = shadowOverride ?? env.shadows;

        _pixelsPerUnit = height * 0.5f / MathF.Tan(view.fovY * MathX.DEG2RAD * 0.5f);
        Collect(scene, view, shadows);
        Light? sun = scene.sun;
        Vector3 sunDir = sun != null ? sun.direction : Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        Matrix4x4 lightVP = LightViewProj(sunDir, view.position + view.forward * 10f);
        if (shadows == ShadowStyle.Map)
        {
            ShadowPass(lightVP);
        }

        // With FXAA the view is drawn into a picture of its own, then smoothed onto the window.
        (int wx, int wy, int ww, int wh) = (x, y, width, height);
        if (fxaa)
        {
            float rx = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
            float ry = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
            (x, y, width, height) = (0, 0, Math.Max(1, (int)(width * rx)), Math.Max(1, (int)(height * ry)));
            EnsureTarget(width, height);
            Raylib.BeginTextureMode(_target);
        }

        // Sky: gradient from the top down to the horizon, flat below. A camera pitched down has its true
        // horizon above the screen; a third of the screen keeps a visible gradient anyway.
        Color horizon = ToRaylib(env.skyHorizon);
        bool sub = !fxaa && (x != 0 || y != 0 || width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight());
        if (sub)
        {
            Raylib.DrawRectangle(x, y, width, height, horizon);
        }
        else
        {
            Raylib.ClearBackground(horizon); // also clears depth
        }
        int horizonY = Math.Clamp(HorizonY(view, height), height / 3, height);
        Raylib.DrawRectangleGradientV(x, y, width, horizonY, ToRaylib(env.skyTop), horizon);

        Raylib.BeginMode3D(PLACEHOLDER);
        if (sub)
        {
            Rlgl.DrawRenderBatchActive();
            float sx = Raylib.GetRenderWidth() / (float)Raylib.GetScreenWidth();
            float sy = Raylib.GetRenderHeight() / (float)Raylib.GetScreenHeight();
            Rlgl.Viewport((int)(x * sx), (int)((Raylib.GetScreenHeight() - y - height) * sy), (int)(width * sx), (int)(height * sy));
        }
        _subViewport = sub;
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(view.Projection()));
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view.View()));

        // Every instance of the frame goes to the GPU at once: opaque ones grouped, then transparent ones back to front.
        SortOpaque(view);
        SortTransparents(view);
        _batcher.Clear();
        for (int i = 0; i < _opaqueCount; i++)
        {
            _batcher.Add(_opaque[i].instance);
        }
        for (int i = 0; i < _transparentCount; i++)
        {
            _batcher.Add(_transparent[i].instance);
        }
        _batcher.Upload();
        bool shadowMap = shadows == ShadowStyle.Map;

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0); // the mirrored view turns front faces clockwise
        SetFrameUniforms(_batcher.Get(shadowMap, false), view, env, sun, sunDir, lightVP, shadows);
        SetFrameUniforms(_batcher.Get(shadowMap, true), view, env, sun, sunDir, lightVP, shadows);
        _batcher.Begin(shadowMap, _textures.white.Id);
        DrawRuns(_opaque, _opaqueCount, 0, false);
        _batcher.End();
        if (shadows == ShadowStyle.Blob && _blobCount > 0)
        {
            FindGround(world, env.groundHeight);
            DrawBlobs();
        }
        DrawTransparents(shadowMap);
        drawCalls += _fx.Draw(scene, view);
        End3D();
        if (fxaa)
        {
            Raylib.EndTextureMode();
            Raylib.BeginShaderMode(_fxaa);
            Raylib.SetShaderValue(_fxaa, _locTexel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
            // The picture replaces what is under it: no blending to pay for.
            Rlgl.DisableColorBlend();
            // Render textures lie upside down: read the picture with its rows flipped.
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(wx, wy, ww, wh), Vector2.Zero, 0f, Color.White);
            Raylib.EndShaderMode();
            Rlgl.EnableColorBlend();
            drawCalls++;
        }
    }

    /// <summary>The offscreen picture of the view, remade when the game area changes size.</summary>
    private void EnsureTarget(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height)
        {
            return;
        }
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    public static ViewMath ViewOf(Camera? cam, float aspect)
    {
        if (cam == null)
        {
            Vector3 eye = new(0f, 11f, -13f);
            return new ViewMath(eye, MathX.LookRotation(new Vector3(0f, 0f, 3.5f) - eye), 50f, 0.1f, 200f, aspect);
        }
        Transform t = cam.transform;
        return new ViewMath(t.position, t.rotation, cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane, aspect);
    }

    private void Collect(RenderScene scene, in ViewMath view, ShadowStyle shadows)
    {
        _opaqueCount = 0;
        _transparentCount = 0;
        _blobCount = 0;
        _blobOf.Clear();
        List<MeshRenderer> renderers = scene.meshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (!r.isActiveAndEnabled)
            {
                continue;
            }
            Bounds b = r.bounds;
            if (shadows == ShadowStyle.Blob && r.castShadows)
            {
                AddBlob(r.transform, b);
            }
            if (!view.SphereVisible(b.center, b.extents.Length()) && !(shadows == ShadowStyle.Map && r.castShadows))
            {
                continue;
            }
            int mesh = MeshIndex(r);
            if (mesh < 0)
            {
                continue;
            }
            if (mesh < Primitives.COUNT)
            {
                mesh = _levels[mesh, Level(view, b)];
            }
            EMaterial? m = r.sharedMaterials.Length > 0 ? r.sharedMaterials[0] : null;
            var item = new DrawItem
            {
                mesh = mesh,
                castShadows = r.castShadows,
                mode = m?.renderMode ?? RenderMode.Opaque,
            };
            item.instance.model = _locals[mesh] * r.drawMatrix;
            if (m != null)
            {
                item.instance.color = Quantised(m.color);
                item.texture = _textures.Get(m.mainTexture).Id;
                item.instance.mainTexST = new Vector4(m.mainTextureScale.X, m.mainTextureScale.Y, m.mainTextureOffset.X, m.mainTextureOffset.Y);
                item.instance.material = new Vector4(m.emission ? Rgb(m.emissionColor) : Vector3.Zero, m.smoothness);
                item.instance.unlit = m.unlit ? 1f : 0f;
            }
            else
            {
                item.instance.color = Vector4.One;
                item.texture = _textures.white.Id;
                item.instance.mainTexST = new Vector4(1f, 1f, 0f, 0f);
                item.instance.material = new Vector4(0f, 0f, 0f, 0.3f);
            }
            if (item.mode == RenderMode.Opaque)
            {
                // Opaque surfaces ignore alpha (a restored see-through material keeps the alpha it faded to).
                item.instance.color.W = 1f;
                Push(ref _opaque, ref _opaqueCount, item);
            }
            else
            {
                Push(ref _transparent, ref _transparentCount, item);
            }
        }
    }

    private static void Push(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[count++] = item;
    }

    /// <summary>The level of detail for an object of these bounds: by its radius on screen.</summary>
    private int Level(in ViewMath view, in Bounds b)
    {
        float depth = Vector3.Dot(b.center - view.position, view.forward);
        float radius = MathF.Max(b.extents.X, MathF.Max(b.extents.Y, b.extents.Z));
        float pixels = radius * _pixelsPerUnit / MathF.Max(depth, view.near);
        int level = 0;
        while (level < Primitives.LEVELS - 1 && pixels < Primitives.LEVEL_MIN_RADIUS[level])
        {
            level++;
        }
        return level;
    }

    private int MeshIndex(MeshRenderer r)
    {
        if (r.primitive != PrimitiveType.Mesh)
        {
            return (int)r.primitive;
        }
        EMesh? asset = r.mesh;
        if (asset == null || asset.vertices.Length == 0)
        {
            return -1;
        }
        if (!_assetMeshes.TryGetValue(asset, out int index))
        {
            index = _meshes.Count;
            _meshes.Add(Primitives.FromAsset(asset));
            _locals.Add(Matrix4x4.Identity);
            _assetMeshes[asset] = index;
        }
        return index;
    }

    /// <summary>One blob per tagged object (a character, the ball), covering all its renderers.</summary>
    private void AddBlob(Transform t, in Bounds b)
    {
        Transform? owner = null;
        for (Transform? p = t; p != null; p = p.parent)
        {
            string tag = p.sceneObject.tag;
            if (tag == BLOB_TAGS[0] || tag == BLOB_TAGS[1])
            {
                owner = p;
                break;
            }
        }
        if (owner == null)
        {
            return;
        }
        if (_blobOf.TryGetValue(owner, out int index))
        {
            _blobs[index].bounds.Encapsulate(b);
            return;
        }
        if (_blobCount == _blobs.Length)
        {
            Array.Resize(ref _blobs, _blobs.Length * 2);
        }
        _blobOf[owner] = _blobCount;
        _blobs[_blobCount++].bounds = b;
    }

    private static Matrix4x4 LightViewProj(Vector3 sunDir, Vector3 centre)
    {
        Vector3 eye = centre - sunDir * 40f;
        Vector3 up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // The light's eye space only has to agree with itself, so a plain look-at serves.
        return Matrix4x4.CreateLookAt(eye, centre, up) * ViewMath.OrthoGl(18f, 18f, 1f, 90f);
    }

    private void EnsureShadowMap()
    {
        if (_shadowFbo != 0)
        {
            return;
        }
        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowDepthTex = Rlgl.LoadTextureDepth(SHADOW_SIZE, SHADOW_SIZE, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo))
        {
            throw new InvalidOperationException("The shadow map could not be set up on this graphics driver.");
        }
    }

    private void ShadowPass(in Matrix4x4 lightVP)
    {
        EnsureShadowMap();
        var target = new RenderTexture2D
        {
            Id = _shadowFbo,
            Texture = new Texture2D { Id = 0, Width = SHADOW_SIZE, Height = SHADOW_SIZE },
            Depth = new Texture2D { Id = _shadowDepthTex, Width = SHADOW_SIZE, Height = SHADOW_SIZE },
        };
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.White);
        Raylib.BeginMode3D(PLACEHOLDER);
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(lightVP));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref DrawItem d = ref _opaque[i];
            if (d.castShadows)
            {
                Raylib.DrawMesh(_meshes[d.mesh], _depthMat, ViewMath.ToRaylib(d.instance.model));
                drawCalls++;
            }
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private void SetFrameUniforms(LitBatcher.Program p, in ViewMath view, RenderSettings env, Light? sun, Vector3 sunDir, in Matrix4x4 lightVP, ShadowStyle shadows)
    {
        Shader s = p.shader;
        Vector3 sunColor = sun != null ? Rgb(sun.color) * sun.intensity : new Vector3(0.80f, 0.76f, 0.68f);
        Raylib.SetShaderValueMatrix(s, p.viewProj, ViewMath.ToRaylib(view.View() * view.Projection()));
        Raylib.SetShaderValue(s, p.sunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.ambSky, Rgb(env.ambientSky), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.ambGround, Rgb(env.ambientGround), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.viewPos, view.position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.fogColor, Rgb(env.skyHorizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.fogRange, new Vector2(env.fogStart, env.fogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, p.rim, env.rimStrength, ShaderUniformDataType.Float);
        if (shadows != ShadowStyle.Map)
        {
            return;
        }
        Raylib.SetShaderValueMatrix(s, p.lightVP, ViewMath.ToRaylib(lightVP));
        Raylib.SetShaderValue(s, p.shadowTaps, 2, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, p.shadowStrength, 0.6f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, p.shadowTexel, 1f / SHADOW_SIZE, ShaderUniformDataType.Float);
        // Unit 7 lies outside the unit the albedo texture uses.
        Rlgl.ActiveTextureSlot(SHADOW_SLOT);
        Rlgl.EnableTexture(_shadowDepthTex);
        Raylib.SetShaderValue(s, p.shadowMap, SHADOW_SLOT, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Draws items [0, count) whose instances start at <paramref name="firstInstance"/>, one draw per run sharing mesh, texture (and blend).</summary>
    private void DrawRuns(DrawItem[] items, int count, int firstInstance, bool blended)
    {
        BlendMode current = BlendMode.Alpha;
        int start = 0;
        for (int i = 1; i <= count; i++)
        {
            if (i < count && items[i].mesh == items[start].mesh && items[i].texture == items[start].texture && items[i].mode == items[start].mode)
            {
                continue;
            }
            if (blended)
            {
                BlendMode wanted = items[start].mode == RenderMode.Additive ? BlendMode.Additive : BlendMode.Alpha;
                if (wanted != current)
                {
                    Rlgl.SetBlendMode(wanted);
                    current = wanted;
                }
            }
            _batcher.Draw(_meshes[items[start].mesh], items[start].texture, firstInstance + start, i - start);
            drawCalls++;
            start = i;
        }
        if (blended && current != BlendMode.Alpha)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
    }

    /// <summary>
    /// Opaque objects in groups sharing mesh and texture, nearest group first and near to far inside each,
    /// so hidden fragments mostly fail the depth test before shading (the software renderer's main cost).
    /// </summary>
    private void SortOpaque(in ViewMath view)
    {
        if (_opaqueKeys.Length < _opaque.Length)
        {
            _opaqueKeys = new float[_opaque.Length];
            _groupOf = new int[_opaque.Length];
        }
        Vector3 eye = view.position;
        Vector3 fwd = view.forward;
        _groupCount = 0;
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref DrawItem d = ref _opaque[i];
            float depth = Vector3.Dot(d.instance.model.Translation - eye, fwd);
            _opaqueKeys[i] = Math.Clamp(depth, 0f, 4000f);
            int g = 0;
            while (g < _groupCount && (_groups[g].mesh != d.mesh || _groups[g].texture != d.texture))
            {
                g++;
            }
            if (g == _groupCount)
            {
                if (_groupCount == _groups.Length)
                {
                    Array.Resize(ref _groups, _groups.Length * 2);
                }
                _groups[_groupCount++] = new Group { mesh = d.mesh, texture = d.texture, nearest = float.MaxValue };
            }
            _groups[g].nearest = MathF.Min(_groups[g].nearest, _opaqueKeys[i]);
            _groupOf[i] = g;
        }
        for (int g = 0; g < _groupCount; g++)
        {
            int rank = 0;
            for (int h = 0; h < _groupCount; h++)
            {
                if (_groups[h].nearest < _groups[g].nearest || (_groups[h].nearest == _groups[g].nearest && h < g))
                {
                    rank++;
                }
            }
            _groups[g].rank = rank;
        }
        for (int i = 0; i < _opaqueCount; i++)
        {
            _opaqueKeys[i] += _groups[_groupOf[i]].rank * 4096f;
        }
        Array.Sort(_opaqueKeys, _opaque, 0, _opaqueCount);
    }

    private void SortTransparents(in ViewMath view)
    {
        if (_sortKeys.Length < _transparent.Length)
        {
            _sortKeys = new float[_transparent.Length];
        }
        Matrix4x4 v = view.View();
        for (int i = 0; i < _transparentCount; i++)
        {
            _sortKeys[i] = Vector3.Transform(_transparent[i].instance.model.Translation, v).Z; // more negative = farther
        }
        Array.Sort(_sortKeys, _transparent, 0, _transparentCount);
    }

    private void DrawTransparents(bool shadowMap)
    {
        if (_transparentCount == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        _batcher.Begin(shadowMap, _textures.white.Id);
        DrawRuns(_transparent, _transparentCount, _opaqueCount, true);
        _batcher.End();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The floor under each caster: the first collider of the ground layer straight below, else the scene's ground height.</summary>
    private void FindGround(World world, float fallback)
    {
        int mask = 1 << Layers.NameToLayer("Ground");
        for (int i = 0; i < _blobCount; i++)
        {
            ref Blob b = ref _blobs[i];
            var from = new Vector3(b.bounds.center.X, b.bounds.min.Y + 0.25f, b.bounds.center.Z);
            b.ground = world.physics.Raycast(from, -Vector3.UnitY, out RaycastHit hit, 40f, mask) ? hit.point.Y : fallback;
        }
    }

    /// <summary>Soft dark discs on the ground under characters and the ball; they shrink and fade as the caster rises.</summary>
    private void DrawBlobs()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_blobTex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < _blobCount; i++)
        {
            Bounds b = _blobs[i].bounds;
            float ground = _blobs[i].ground;
            float y = ground + BLOB_LIFT;
            float h = MathF.Max(0f, b.min.Y - ground);
            float r = MathF.Max(b.extents.X, b.extents.Z) * (1f + h * 0.12f);
            byte a = (byte)(190f * Math.Clamp(1f - h / 6f, 0.15f, 1f));
            float cx = b.center.X;
            float cz = b.center.Z;
            Rlgl.Color4ub(0, 0, 30, a);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(cx - r, y, cz - r);
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex3f(cx - r, y, cz + r);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex3f(cx + r, y, cz + r);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex3f(cx + r, y, cz - r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        drawCalls++;
    }

    private void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        if (_subViewport)
        {
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        _subViewport = false;
        Raylib.EndMode3D();
    }

    /// <summary>The screen row of the horizon straight ahead (may lie outside the view).</summary>
    public static int HorizonY(in ViewMath view, int height)
    {
        Vector3 f = view.forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        if (flat.LengthSquared() < 1e-6f)
        {
            return f.Y < 0 ? 0 : height;
        }
        Vector3 far = view.position + Vector3.Normalize(flat) * (view.far * 0.9f);
        Vector4 clip = Vector4.Transform(new Vector4(far, 1f), view.View() * view.Projection());
        return (int)((1f - (clip.Y / clip.W * 0.5f + 0.5f)) * height);
    }

    public static Color ToRaylib(EColor c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    /// <summary>A colour as the shader gets it, in steps of 1/255 like a colour of bytes.</summary>
    private static Vector4 Quantised(EColor c)
    {
        Color b = ToRaylib(c);
        return new Vector4(b.R, b.G, b.B, b.A) * (1f / 255f);
    }

    public void Dispose()
    {
        _fx.Dispose();
        _batcher.Dispose();
        // Not UnloadMaterial: it would also unload the shader and whatever texture map 0 last held.
        Raylib.MemFree(_depthMat.Maps);
        foreach (Mesh m in _meshes)
        {
            Raylib.UnloadMesh(m);
        }
        Raylib.UnloadTexture(_blobTex);
        if (_shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_shadowFbo);
            Rlgl.UnloadTexture(_shadowDepthTex);
        }
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_fxaa);
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }
    }
}
