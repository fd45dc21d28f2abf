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
        public Matrix4x4 world;
        public Color color;
        public Texture2D texture;
        public Vector4 mainTexST;
        public Vector3 emission;
        public float unlit;
        public float smoothness;
        public RenderMode mode;
        public bool castShadows;
    }

    private struct Blob
    {
        public Bounds bounds;
        public float ground;
    }

    private readonly List<Mesh> _meshes = new();
    private readonly List<Matrix4x4> _locals = new();
    private readonly Dictionary<EMesh, int> _assetMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly TextureCache _textures;
    private readonly FxRenderer _fx;
    private readonly Shader _lit;
    private readonly Shader _depth;
    private Material _litMat;
    private Material _depthMat;
    private readonly Texture2D _blobTex;
    private uint _shadowFbo;
    private uint _shadowDepthTex;
    private readonly RenderSettings _defaults = new();

    private readonly int _locEmission, _locUnlit, _locSmooth, _locSunDir, _locSunColor, _locAmbSky, _locAmbGround, _locViewPos,
        _locFogColor, _locFogRange, _locRim, _locST, _locLightVP, _locShadowMap, _locShadowTaps, _locShadowStrength, _locShadowTexel;

    private DrawItem[] _opaque = new DrawItem[512];
    private DrawItem[] _transparent = new DrawItem[64];
    private float[] _sortKeys = new float[64];
    private float[] _opaqueKeys = new float[512];
    private int _opaqueCount;
    private int _transparentCount;
    private Blob[] _blobs = new Blob[32];
    private int _blobCount;
    private readonly Dictionary<Transform, int> _blobOf = new(64, ReferenceEqualityComparer.Instance);
    private bool _subViewport;

    public SceneRenderer(TextureCache textures)
    {
        _textures = textures;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LIT_VS, Shaders.LIT_FS);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DEPTH_VS, Shaders.DEPTH_FS);
        if (!Raylib.IsShaderValid(_lit) || !Raylib.IsShaderValid(_depth))
        {
            throw new InvalidOperationException("The 3D shaders did not compile on this graphics driver.");
        }
        _locEmission = Raylib.GetShaderLocation(_lit, "emissionColor");
        _locUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _locSmooth = Raylib.GetShaderLocation(_lit, "smoothness");
        _locSunDir = Raylib.GetShaderLocation(_lit, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_lit, "sunColor");
        _locAmbSky = Raylib.GetShaderLocation(_lit, "ambientSky");
        _locAmbGround = Raylib.GetShaderLocation(_lit, "ambientGround");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _locRim = Raylib.GetShaderLocation(_lit, "rimStrength");
        _locST = Raylib.GetShaderLocation(_lit, "mainTexST");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _locShadowTaps = Raylib.GetShaderLocation(_lit, "shadowTaps");
        _locShadowStrength = Raylib.GetShaderLocation(_lit, "shadowStrength");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");

        _litMat = Raylib.LoadMaterialDefault();
        _litMat.Shader = _lit;
        _depthMat = Raylib.LoadMaterialDefault();
        _depthMat.Shader = _depth;

        for (int i = 0; i < Primitives.COUNT; i++)
        {
            (Mesh mesh, Matrix4x4 local) = Primitives.Create((PrimitiveType)i);
            _meshes.Add(mesh);
            _locals.Add(local);
        }

        Image blob = Raylib.GenImageGradientRadial(128, 128, 0f, new Color(0, 0, 0, 255), new Color(0, 0, 0, 0));
        _blobTex = Raylib.LoadTextureFromImage(blob);
        Raylib.UnloadImage(blob);
        Raylib.SetTextureFilter(_blobTex, TextureFilter.Bilinear);
        _fx = new FxRenderer(textures);
    }

    /// <summary>Draw calls of the last frame (meshes, plus one per particle system or trail).</summary>
    public int drawCalls { get; private set; }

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

        Collect(scene, view, shadows);
        Light? sun = scene.sun;
        Vector3 sunDir = sun != null ? sun.direction : Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        Matrix4x4 lightVP = LightViewProj(sunDir, view.position + view.forward * 10f);
        if (shadows == ShadowStyle.Map)
        {
            ShadowPass(lightVP);
        }

        // Sky: gradient from the top down to the horizon, flat below. A camera pitched down has its true
        // horizon above the screen; a third of the screen keeps a visible gradient anyway.
        Color horizon = ToRaylib(env.skyHorizon);
        bool sub = x != 0 || y != 0 || width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight();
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
        SetFrameUniforms(view, env, sun, sunDir, lightVP, shadows);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0); // the mirrored view turns front faces clockwise
        SortOpaque(view);
        for (int i = 0; i < _opaqueCount; i++)
        {
            DrawLit(ref _opaque[i]);
        }
        if (shadows == ShadowStyle.Blob && _blobCount > 0)
        {
            FindGround(world, env.groundHeight);
            DrawBlobs();
        }
        DrawTransparents(view);
        drawCalls += _fx.Draw(scene, view);
        End3D();
    }

    private static ViewMath ViewOf(Camera? cam, float aspect)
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
            EMaterial? m = r.sharedMaterials.Length > 0 ? r.sharedMaterials[0] : null;
            var item = new DrawItem
            {
                mesh = mesh,
                world = _locals[mesh] * r.drawMatrix,
                castShadows = r.castShadows,
                mode = m?.renderMode ?? RenderMode.Opaque,
            };
            if (m != null)
            {
                item.color = ToRaylib(m.color);
                item.texture = _textures.Get(m.mainTexture);
                item.mainTexST = new Vector4(m.mainTextureScale.X, m.mainTextureScale.Y, m.mainTextureOffset.X, m.mainTextureOffset.Y);
                item.emission = m.emission ? new Vector3(m.emissionColor.r, m.emissionColor.g, m.emissionColor.b) : Vector3.Zero;
                item.unlit = m.unlit ? 1f : 0f;
                item.smoothness = m.smoothness;
            }
            else
            {
                item.color = Color.White;
                item.texture = _textures.white;
                item.mainTexST = new Vector4(1f, 1f, 0f, 0f);
                item.smoothness = 0.3f;
            }
            if (item.mode == RenderMode.Opaque)
            {
                // Opaque surfaces ignore alpha (a restored see-through material keeps the alpha it faded to).
                item.color.A = 255;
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
                Raylib.DrawMesh(_meshes[d.mesh], _depthMat, ViewMath.ToRaylib(d.world));
                drawCalls++;
            }
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private void SetFrameUniforms(in ViewMath view, RenderSettings env, Light? sun, Vector3 sunDir, in Matrix4x4 lightVP, ShadowStyle shadows)
    {
        Vector3 sunColor = sun != null ? Rgb(sun.color) * sun.intensity : new Vector3(0.80f, 0.76f, 0.68f);
        Raylib.SetShaderValue(_lit, _locSunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locSunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbSky, Rgb(env.ambientSky), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbGround, Rgb(env.ambientGround), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locViewPos, view.position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogColor, Rgb(env.skyHorizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogRange, new Vector2(env.fogStart, env.fogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_lit, _locRim, env.rimStrength, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, ViewMath.ToRaylib(lightVP));
        Raylib.SetShaderValue(_lit, _locShadowTaps, shadows == ShadowStyle.Map ? 2 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _locShadowStrength, 0.6f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locShadowTexel, 1f / SHADOW_SIZE, ShaderUniformDataType.Float);
        // Unit 7 lies outside what DrawMesh binds for the material; a sampler on an empty unit is undefined.
        Rlgl.ActiveTextureSlot(SHADOW_SLOT);
        Rlgl.EnableTexture(shadows == ShadowStyle.Map && _shadowDepthTex != 0 ? _shadowDepthTex : Rlgl.GetTextureIdDefault());
        Raylib.SetShaderValue(_lit, _locShadowMap, SHADOW_SLOT, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);
    }

    private void DrawLit(ref DrawItem d)
    {
        _litMat.Maps[(int)MaterialMapIndex.Albedo].Color = d.color;
        _litMat.Maps[(int)MaterialMapIndex.Albedo].Texture = d.texture;
        Raylib.SetShaderValue(_lit, _locEmission, d.emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locST, d.mainTexST, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _locUnlit, d.unlit, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locSmooth, d.smoothness, ShaderUniformDataType.Float);
        Raylib.DrawMesh(_meshes[d.mesh], _litMat, ViewMath.ToRaylib(d.world));
        drawCalls++;
    }

    /// <summary>Near to far, so hidden fragments fail the depth test before shading (the software renderer's main cost).</summary>
    private void SortOpaque(in ViewMath view)
    {
        if (_opaqueKeys.Length < _opaque.Length)
        {
            _opaqueKeys = new float[_opaque.Length];
        }
        Vector3 eye = view.position;
        Vector3 fwd = view.forward;
        for (int i = 0; i < _opaqueCount; i++)
        {
            _opaqueKeys[i] = Vector3.Dot(_opaque[i].world.Translation - eye, fwd);
        }
        Array.Sort(_opaqueKeys, _opaque, 0, _opaqueCount);
    }

    private void DrawTransparents(in ViewMath view)
    {
        if (_transparentCount == 0)
        {
            return;
        }
        if (_sortKeys.Length < _transparent.Length)
        {
            _sortKeys = new float[_transparent.Length];
        }
        Matrix4x4 v = view.View();
        for (int i = 0; i < _transparentCount; i++)
        {
            _sortKeys[i] = Vector3.Transform(_transparent[i].world.Translation, v).Z; // more negative = farther
        }
        Array.Sort(_sortKeys, _transparent, 0, _transparentCount);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        BlendMode current = BlendMode.Alpha;
        Raylib.BeginBlendMode(current);
        for (int i = 0; i < _transparentCount; i++)
        {
            BlendMode wanted = _transparent[i].mode == RenderMode.Additive ? BlendMode.Additive : BlendMode.Alpha;
            if (wanted != current)
            {
                Raylib.EndBlendMode();
                Raylib.BeginBlendMode(wanted);
                current = wanted;
            }
            DrawLit(ref _transparent[i]);
        }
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
    private static int HorizonY(in ViewMath view, int height)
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

    public void Dispose()
    {
        _fx.Dispose();
        // Not UnloadMaterial: it would also unload the shader and whatever texture map 0 last held.
        Raylib.MemFree(_litMat.Maps);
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
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }
}
