using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orvex.Desktop;

/// <summary>What one drawn object hands the lit shader: its model matrix and its material.</summary>
[StructLayout(LayoutKind.Sequential, Size = LitInstance.SIZE)]
internal struct LitInstance
{
    public const int SIZE = 128;

    /// <summary>Row-vector layout (System.Numerics): its rows are the shader's matrix columns.</summary>
    public Matrix4x4 model;
    public Vector4 color;
    public Vector4 mainTexST;

    /// <summary>Emission in rgb, smoothness in a.</summary>
    public Vector4 material;
    public float unlit;
}

/// <summary>
/// The lit shader drawn with instancing: every frame's instances go to the GPU in one upload, then each
/// run of objects sharing a mesh and a texture is one draw call. Per-draw state is only the texture and
/// the instance attributes' offset, so the driver does no uniform or program churn between objects.
/// </summary>
internal sealed unsafe class LitBatcher : IDisposable
{
    private const int GL_FLOAT = 0x1406;

    // The instance attributes' slots, as the vertex stage declares them.
    private const uint MODEL = 8;
    private const uint COLOR = 12;
    private const uint ST = 13;
    private const uint MATERIAL = 14;
    private const uint UNLIT = 15;

    /// <summary>One compiled variant of the lit shader and its uniform locations.</summary>
    public sealed class Program
    {
        public readonly Shader shader;
        public readonly int viewProj, sunDir, sunColor, ambSky, ambGround, viewPos, fogColor, fogRange, rim, lightVP, shadowMap, shadowTaps, shadowStrength, shadowTexel, texture0;

        public Program(bool shadowMap, bool textured)
        {
            shader = Raylib.LoadShaderFromMemory(Shaders.LIT_INSTANCED_VS, Shaders.LitInstancedFs(shadowMap, textured));
            if (!Raylib.IsShaderValid(shader))
            {
                throw new InvalidOperationException("The 3D shaders did not compile on this graphics driver.");
            }
            int U(string n) => Raylib.GetShaderLocation(shader, n);
            viewProj = U("viewProj");
            sunDir = U("sunDir");
            sunColor = U("sunColor");
            ambSky = U("ambientSky");
            ambGround = U("ambientGround");
            viewPos = U("viewPos");
            fogColor = U("fogColor");
            fogRange = U("fogRange");
            rim = U("rimStrength");
            lightVP = U("lightVP");
            this.shadowMap = U("shadowMap");
            shadowTaps = U("shadowTaps");
            shadowStrength = U("shadowStrength");
            shadowTexel = U("shadowTexel");
            texture0 = U("texture0");
        }
    }

    private uint _vbo;
    private int _capacity;
    private LitInstance[] _instances = new LitInstance[SceneRenderer.PREPARED_OPAQUE + SceneRenderer.PREPARED_TRANSPARENT];
    private int _count;
    private readonly HashSet<uint> _prepared = new(256);
    private uint _boundTexture;

    // By shadow map (0 without, 1 with) and texture (0 without, 1 with).
    private readonly Program[] _programs = new Program[4];
    private bool _shadowMap;
    private uint _untextured;
    private Program? _active;

    public LitBatcher()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            _programs[i] = new Program(shadowMap: i >= 2, textured: (i & 1) != 0);
        }
    }

    /// <summary>The variant for a shadow style and whether the object has a texture.</summary>
    public Program Get(bool shadowMap, bool textured) => _programs[(shadowMap ? 2 : 0) + (textured ? 1 : 0)];

    public int count => _count;

    /// <summary>Starts a frame's list of instances.</summary>
    public void Clear() => _count = 0;

    /// <summary>Adds an instance; returns its index in this frame's buffer.</summary>
    public int Add(in LitInstance instance)
    {
        if (_count == _instances.Length)
        {
            Array.Resize(ref _instances, _instances.Length * 2);
        }
        _instances[_count] = instance;
        return _count++;
    }

    /// <summary>Sends the frame's instances to the GPU, once, before any of them is drawn.</summary>
    public void Upload()
    {
        if (_count == 0)
        {
            return;
        }
        if (_count > _capacity)
        {
            if (_vbo != 0)
            {
                Rlgl.UnloadVertexBuffer(_vbo);
            }
            _capacity = Math.Max(_count, _instances.Length);
            fixed (LitInstance* p = _instances)
            {
                _vbo = Rlgl.LoadVertexBuffer(p, _capacity * LitInstance.SIZE, true);
            }
            _prepared.Clear();
            return;
        }
        fixed (LitInstance* p = _instances)
        {
            Rlgl.UpdateVertexBuffer(_vbo, p, _count * LitInstance.SIZE, 0);
        }
    }

    /// <summary>
    /// Starts drawing with the variants of a shadow style; objects whose texture is <paramref name="untextured"/>
    /// (the plain white one) go through the variant without the texture lookup.
    /// </summary>
    public void Begin(bool shadowMap, uint untextured)
    {
        Rlgl.DrawRenderBatchActive();
        _shadowMap = shadowMap;
        _untextured = untextured;
        _active = null;
    }

    private void Use(Program program)
    {
        Rlgl.EnableShader(program.shader.Id);
        _active = program;
        _boundTexture = 0;
        if (program.texture0 >= 0)
        {
            int unit = 0;
            Rlgl.SetUniform(program.texture0, &unit, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>Draws instances [first, first + n) of the uploaded buffer with one mesh and one texture.</summary>
    public void Draw(in Mesh mesh, uint texture, int first, int n)
    {
        Program program = Get(_shadowMap, texture != _untextured);
        if (program != _active)
        {
            Use(program);
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_vbo);
        if (_prepared.Add(mesh.VaoId))
        {
            for (uint a = MODEL; a <= UNLIT; a++)
            {
                Rlgl.EnableVertexAttribute(a);
                Rlgl.SetVertexAttributeDivisor(a, 1);
            }
        }
        int o = first * LitInstance.SIZE;
        for (uint c = 0; c < 4; c++)
        {
            Rlgl.SetVertexAttribute(MODEL + c, 4, GL_FLOAT, false, LitInstance.SIZE, o + (int)c * 16);
        }
        Rlgl.SetVertexAttribute(COLOR, 4, GL_FLOAT, false, LitInstance.SIZE, o + 64);
        Rlgl.SetVertexAttribute(ST, 4, GL_FLOAT, false, LitInstance.SIZE, o + 80);
        Rlgl.SetVertexAttribute(MATERIAL, 4, GL_FLOAT, false, LitInstance.SIZE, o + 96);
        Rlgl.SetVertexAttribute(UNLIT, 1, GL_FLOAT, false, LitInstance.SIZE, o + 112);
        if (texture != _boundTexture && texture != _untextured)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            _boundTexture = texture;
        }
        if (mesh.Indices != null)
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, n);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, n);
        }
    }

    /// <summary>Leaves GL as raylib expects it for its own drawing.</summary>
    public void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _active = null;
    }

    public void Dispose()
    {
        if (_vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
        }
        foreach (Program p in _programs)
        {
            Raylib.UnloadShader(p.shader);
        }
    }
}
