/*
 * Turns the scene's trails and particle systems into world-space quads once per Draw call, trails
 * first, so the 3D camera must already be set in rlgl. The constructor paints the three built-in
 * sprites and uploads them, which needs an open window, and Dispose releases them. Every trail or
 * system flushes the geometry queued before it, sets its own blend and depth states, emits its
 * quads, flushes again and restores the states. The sort arrays are shared scratch, refilled for
 * each system.
 */
using System.Numerics;
using Orvex.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EColor = Orvex.Engine.Color;
using Image = Raylib_cs.Image;

namespace Orvex.Desktop;

/// <summary>
/// Particles as camera-facing quads and trails as camera-facing ribbons, through rlgl's immediate mode:
/// one batch per system. Alpha-blended systems are sorted back to front; additive ones need no order.
/// Depth is tested but not written, so effects hide behind characters without cutting each other.
/// </summary>
internal sealed unsafe class FxRenderer : IDisposable
{
    // Chunks no larger than a buffer of the batch never overflow it.
    private const int CHUNK = BatchRing.QUADS;

    private readonly TextureCache _textures;
    /// <summary>
    /// Indexed by the ParticleSprite value, so a new sprite kind needs a larger array and its own
    /// entry in the constructor.
    /// </summary>
    private readonly Texture2D[] _sprites = new Texture2D[3];
    /// <summary>
    /// Sort key and particle index side by side. Both arrays keep the same length, because they are
    /// sorted as pairs, and they only grow, so a steady scene allocates nothing here.
    /// </summary>
    private float[] _keys = new float[256];
    private int[] _order = new int[256];

    public FxRenderer(TextureCache textures)
    {
        _textures = textures;
        // Soft falls off as a square (alpha 0.25 at half the radius). Hard stays opaque to 0.875
        // of the radius, then fades linearly to the rim. Ring peaks at 0.78 and drops to about
        // 0.37 at 0.1 to either side.
        _sprites[(int)ParticleSprite.Soft] = MakeSprite(d => (1f - d) * (1f - d));
        _sprites[(int)ParticleSprite.Hard] = MakeSprite(d => Math.Clamp((1f - d) * 8f, 0f, 1f));
        _sprites[(int)ParticleSprite.Ring] = MakeSprite(d => MathF.Exp(-MathF.Pow((d - 0.78f) / 0.1f, 2f)));
    }

    private static Texture2D MakeSprite(Func<float, float> alphaAtDistance)
    {
        const int SIZE = 64;
        Image img = Raylib.GenImageColor(SIZE, SIZE, new Color(255, 255, 255, 0));
        byte* px = (byte*)img.Data;
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                // Samples at pixel centres, mapped to -1..1: column 0 gives -0.984 and column 63
                // gives 0.984, so the sprite is symmetric. Corners lie at a distance of 1 or more
                // and stay transparent.
                float dx = (x + 0.5f) / SIZE * 2f - 1f;
                float dy = (y + 0.5f) / SIZE * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = d >= 1f ? 0f : Math.Clamp(alphaAtDistance(d), 0f, 1f);
                // Only the alpha byte of each four-byte pixel is written; the colour stays white,
                // so the particle's colour tints the sprite unchanged.
                px[(y * SIZE + x) * 4 + 3] = (byte)(a * 255f);
            }
        }
        Texture2D t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    /// <summary>Draws every enabled particle system and trail; returns the number of batches drawn.</summary>
    public int Draw(RenderScene scene, in ViewMath view)
    {
        // Counts systems and trails, not chunks: a system of 2500 particles is sent in three
        // chunks but adds one.
        int batches = 0;
        List<TrailRenderer> trails = scene.trails;
        for (int i = 0; i < trails.Count; i++)
        {
            if (DrawTrail(trails[i], view))
            {
                batches++;
            }
        }
        List<ParticleSystem> systems = scene.particleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            if (systems[i].particleCount > 0 && systems[i].isActiveAndEnabled)
            {
                DrawSystem(systems[i], view);
                batches++;
            }
        }
        return batches;
    }

    private void DrawSystem(ParticleSystem ps, in ViewMath view)
    {
        ReadOnlySpan<Particle> particles = ps.particles;
        int n = particles.Length;
        if (_keys.Length < n)
        {
            // At least doubles, so a slowly growing system does not reallocate every frame: 300
            // particles take the arrays from 256 to 512.
            _keys = new float[Math.Max(n, _keys.Length * 2)];
            _order = new int[_keys.Length];
        }
        Matrix4x4 toWorld = ps.simulationToWorld;
        bool local = ps.simulationSpace == ParticleSpace.Local;
        Vector3 camPos = view.position;
        Vector3 fwd = view.forward;
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
            // Negated depth along the view direction, so that an ascending sort puts the farthest
            // first: depths 2 and 5 give keys -2 and -5, and -5 leads. Additive systems skip the
            // sort and keep index order.
            _keys[i] = -Vector3.Dot(Vector3.Transform(particles[i].position, toWorld) - camPos, fwd);
        }
        bool additive = ps.blend == ParticleBlend.Additive;
        if (!additive)
        {
            Array.Sort(_keys, _order, 0, n); // farthest first
        }

        Texture2D tex = ps.texture != null ? _textures.Get(ps.texture) : _sprites[(int)ps.sprite];
        Vector3 camRight = view.right;
        Vector3 camUp = view.up;

        // Blend and depth states apply when a batch is flushed, not when vertices are queued, so
        // earlier geometry has to go out before they change.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int start = 0; start < n; start += CHUNK)
        {
            int end = Math.Min(n, start + CHUNK);
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.SetTexture(tex.Id); // before Begin: a change of draw mode resets the texture
            Rlgl.Begin(DrawMode.Quads);
            for (int k = start; k < end; k++)
            {
                ref readonly Particle p = ref particles[_order[k]];
                Vector3 pos = Vector3.Transform(p.position, toWorld);
                float half = p.size * 0.5f;
                Vector3 r;
                Vector3 u;
                switch (ps.renderMode)
                {
                    case ParticleRenderMode.Stretched:
                    {
                        Vector3 v = local ? Vector3.TransformNormal(p.velocity, toWorld) : p.velocity;
                        float speed = v.Length();
                        if (speed < 1e-4f)
                        {
                            // A particle almost at rest has no direction to stretch along, and
                            // dividing by its speed would blow up, so it is drawn as a plain
                            // billboard.
                            goto default;
                        }
                        Vector3 axis = v / speed;
                        Vector3 side = Vector3.Cross(axis, camPos - pos);
                        float sl = side.Length();
                        // The cross product vanishes when the particle moves straight towards or
                        // away from the camera; the camera's right then serves as the width axis.
                        side = sl > 1e-5f ? side / sl : camRight;
                        r = side * half;
                        // Size 0.2, speed 5 and length scale 0.1 give a half length of 0.1 * 1.5 =
                        // 0.15: a quad 0.3 long and 0.2 wide.
                        u = axis * (half * (1f + speed * ps.lengthScale));
                        break;
                    }
                    case ParticleRenderMode.Horizontal:
                    {
                        float a = p.rotation * MathX.DEG2RAD;
                        // Lies flat in the world's XZ plane whatever the camera does; it can be
                        // seen from below because culling is off.
                        r = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * half;
                        u = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)) * half;
                        break;
                    }
                    default:
                    {
                        float a = p.rotation * MathX.DEG2RAD;
                        float c = MathF.Cos(a);
                        float s = MathF.Sin(a);
                        // Rotates the camera's axes within the view plane: at 90 degrees r points
                        // along camUp and u along -camRight.
                        r = (camRight * c + camUp * s) * half;
                        u = (camUp * c - camRight * s) * half;
                        break;
                    }
                }
                EColor col = p.color;
                Rlgl.Color4ub(Byte(col.r), Byte(col.g), Byte(col.b), Byte(col.a));
                Rlgl.TexCoord2f(0, 1);
                Rlgl.Vertex3f(pos.X - r.X - u.X, pos.Y - r.Y - u.Y, pos.Z - r.Z - u.Z);
                Rlgl.TexCoord2f(1, 1);
                Rlgl.Vertex3f(pos.X + r.X - u.X, pos.Y + r.Y - u.Y, pos.Z + r.Z - u.Z);
                Rlgl.TexCoord2f(1, 0);
                Rlgl.Vertex3f(pos.X + r.X + u.X, pos.Y + r.Y + u.Y, pos.Z + r.Z + u.Z);
                Rlgl.TexCoord2f(0, 0);
                Rlgl.Vertex3f(pos.X - r.X + u.X, pos.Y - r.Y + u.Y, pos.Z - r.Z + u.Z);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive(); // the states below must not apply before the flush
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    private static bool DrawTrail(TrailRenderer trail, in ViewMath view)
    {
        int n = trail.positionCount;
        if (n < 2 || !trail.isActiveAndEnabled)
        {
            return false;
        }
        bool additive = trail.sharedMaterial?.renderMode == RenderMode.Additive;
        Vector3 camPos = view.position;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.CheckRenderBatchLimit(n * 4);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Vector3 prevL = default;
        Vector3 prevR = default;
        Color prevC = default;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = trail.GetPosition(i);
            // Each point looks towards the next one, and the last reuses the direction of the
            // segment before it, which exists because n is at least 2.
            Vector3 dir = i + 1 < n ? trail.GetPosition(i + 1) - p : p - trail.GetPosition(i - 1);
            Vector3 side = Vector3.Cross(dir, camPos - p);
            float len = side.Length();
            // Coinciding points, or a segment pointing at the camera, leave no sideways direction,
            // so the view's right is used.
            side = len > 1e-6f ? side / len : view.right;
            float age = trail.GetNormalizedAge(i);
            float w = trail.WidthAt(age) * 0.5f;
            EColor ec = trail.ColorAt(age);
            var c = new Color(Byte(ec.r), Byte(ec.g), Byte(ec.b), Byte(ec.a));
            Vector3 l = p - side * w;
            Vector3 r = p + side * w;
            // The first point only seeds the previous edge, so n points make n - 1 quads;
            // neighbours share an edge and leave no gaps.
            if (i > 0)
            {
                // One quad per segment, older end first.
                Vertex(prevL, prevC);
                Vertex(l, c);
                Vertex(r, c);
                Vertex(prevR, prevC);
            }
            prevL = l;
            prevR = r;
            prevC = c;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        return true;
    }

    private static void Vertex(Vector3 v, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// Clamps before scaling, so a channel above 1 saturates at 255 instead of wrapping; adding 0.5
    /// rounds to nearest (0.5 becomes 128).
    /// </summary>
    private static byte Byte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        // Only the built-in sprites are released here; textures obtained through the cache are
        // left to it.
        foreach (Texture2D t in _sprites)
        {
            Raylib.UnloadTexture(t);
        }
    }
}
