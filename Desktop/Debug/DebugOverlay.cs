/*
 * Draws a debugging layer over the game picture with Raylib's 2D calls. Draw is the entry point:
 * it fixes the font size and game area for the frame, projects world positions to pixels through a
 * Projector built from the main camera, then draws wireframes, brain lines and labels, and finally
 * the panel. World drawing needs a camera, while the panel needs only the world and the frame
 * graph. Label reads the area that Draw stores, so it must not run before Draw has set it.
 */
using System.Globalization;
using System.Numerics;
using Orvex.Engine;
using Raylib_cs;
using Camera = Orvex.Engine.Camera;
using Color = Raylib_cs.Color;
using Transform = Orvex.Engine.Transform;

namespace Orvex.Desktop.Debug;

/// <summary>
/// What F3 shows over the game: every collider (solid green, triggers amber) as a wireframe, each brain's
/// line to its target with its current leaf, the ball's owner, and a panel with the frame-time graph split
/// into step, scene draw and UI draw, and the allocation counter.
/// </summary>
public sealed class DebugOverlay
{
    private static readonly Color SOLID = new(90, 230, 120, 200);
    private static readonly Color TRIGGER = new(255, 190, 40, 220);
    private static readonly Color BRAIN = new(255, 90, 200, 230);
    private static readonly Color BALL = new(255, 140, 40, 255);
    private static readonly Color PANEL = new(10, 12, 24, 190);
    private static readonly Color TEXT = new(235, 240, 255, 255);
    /// <summary>
    /// Indexed by the numeric value of FramePart in DrawGraph, which reads entries 0 to 2, so the
    /// order here has to follow that enum.
    /// </summary>
    private static readonly Color[] PARTS = { new(90, 170, 255, 255), new(110, 220, 120, 255), new(255, 170, 60, 255) };

    /// <summary>
    /// Kept between frames so the list's storage is reused; DrawPanel clears it before filling it.
    /// </summary>
    private readonly List<string> _lines = new();

    // The game area of the frame being drawn.
    private (int x, int y, int w, int h) _area;

    public bool visible { get; set; }

    public void Draw(World world, FrameGraph graph, int gx, int gy, int gw, int gh)
    {
        if (!visible)
        {
            return;
        }
        // Text grows with the game area: 1000 pixels of height give 16, and heights below 806 stay
        // at the minimum of 12.
        int font = Math.Max(12, gh / 62);
        _area = (gx, gy, gw, gh);
        Camera? cam = Camera.Main(world);
        // Without a main camera nothing can be projected, so only the panel is drawn.
        if (cam != null)
        {
            var p = new Projector(cam, gx, gy, gw, gh);
            DrawColliders(world, p, font);
            DrawBrains(p, font);
        }
        // Drawn last so that the panel covers wireframes and labels passing beneath it.
        DrawPanel(world, graph, gx, gy, gw, font);
    }

    private static void DrawColliders(World world, in Projector p, int font)
    {
        float thick = Math.Max(1f, font / 14f);
        IReadOnlyList<Collider> colliders = world.physics.colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            Color color = c.isTrigger ? TRIGGER : SOLID;
            Transform t = c.transform;
            // A collider of another type gets no wireframe, although the panel still counts it.
            switch (c)
            {
                case BoxCollider b:
                    Box(p, t, b.center, b.size * 0.5f, color, thick);
                    break;
                case SphereCollider s:
                {
                    Vector3 scale = t.lossyScale;
                    // The largest absolute scale is used so that the shape stays a sphere under
                    // uneven scaling: radius 0.5 with scale (1, 2, -3) gives 1.5.
                    float r = s.radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                    Vector3 o = t.TransformPoint(s.center);
                    // Three rings in the world's XZ, XY and YZ planes; the transform's rotation
                    // can be left out because a sphere looks the same however it is turned.
                    Ring(p, o, Vector3.UnitX * r, Vector3.UnitZ * r, color, thick);
                    Ring(p, o, Vector3.UnitX * r, Vector3.UnitY * r, color, thick);
                    Ring(p, o, Vector3.UnitZ * r, Vector3.UnitY * r, color, thick);
                    break;
                }
                case CapsuleCollider k:
                    Capsule(p, t, k, color, thick);
                    break;
            }
        }
    }

    private static void Box(in Projector p, Transform t, Vector3 centre, Vector3 half, Color color, float thick)
    {
        Span<Vector3> v = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the sign on X, Y and Z, so i = 5 (binary 101) is the
            // corner +X, -Y, +Z. Corners are built in local space and then transformed, which
            // makes the box follow rotation and scale.
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            v[i] = t.TransformPoint(centre + corner);
        }
        for (int i = 0; i < 8; i++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                // An edge joins two corners whose numbers differ in one bit. Starting only from
                // the corner where that bit is clear draws each of the 12 edges once: corner 0
                // starts three, corner 7 none.
                if ((i & bit) == 0)
                {
                    p.Line(v[i], v[i | bit], color, thick);
                }
            }
        }
    }

    private static void Capsule(in Projector p, Transform t, CapsuleCollider k, Color color, float thick)
    {
        Vector3 axis = k.direction switch
        {
            CapsuleCollider.X_AXIS => Vector3.UnitX,
            CapsuleCollider.Z_AXIS => Vector3.UnitZ,
            _ => Vector3.UnitY,
        };
        Vector3 scale = t.lossyScale;
        float r = k.radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        Vector3 up = Vector3.Normalize(t.TransformVector(axis));
        Vector3 o = t.TransformPoint(k.center);
        // The height includes both caps, so taking the radius off half of it leaves the distance
        // from the centre to a cap's centre: height 2 and radius 0.5 at scale 1 give 0.5. A
        // capsule shorter than its own diameter is held at 0, which puts both rings at the centre.
        float halfLine = MathF.Max(0f, k.height * MathF.Abs(Vector3.Dot(scale, axis)) * 0.5f - r);
        // The cross product with Y shrinks towards zero as the capsule nears vertical and could
        // not be normalised reliably, so X takes over from 0.9 upwards.
        Vector3 side = MathF.Abs(up.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(up, Vector3.UnitY)) : Vector3.UnitX;
        Vector3 other = Vector3.Cross(up, side);
        Vector3 a = o + up * halfLine;
        Vector3 b = o - up * halfLine;
        Ring(p, a, side * r, other * r, color, thick);
        Ring(p, b, side * r, other * r, color, thick);
        p.Line(a + side * r, b + side * r, color, thick);
        p.Line(a - side * r, b - side * r, color, thick);
        p.Line(a + other * r, b + other * r, color, thick);
        p.Line(a - other * r, b - other * r, color, thick);
        // Each cap is shown by a single line from its ring's centre to its tip.
        p.Line(a, a + up * r, color, thick);
        p.Line(b, b - up * r, color, thick);
    }

    /// <summary>
    /// The vectors u and v carry the radius in their length. The circle is 20 chords of 18 degrees,
    /// and the last one, at a full turn, closes it at o + u.
    /// </summary>
    private static void Ring(in Projector p, Vector3 o, Vector3 u, Vector3 v, Color color, float thick)
    {
        const int N = 20;
        Vector3 prev = o + u;
        for (int i = 1; i <= N; i++)
        {
            float a = i * MathF.Tau / N;
            Vector3 next = o + u * MathF.Cos(a) + v * MathF.Sin(a);
            p.Line(prev, next, color, thick);
            prev = next;
        }
    }

    private void DrawBrains(in Projector p, int font)
    {
        Map? map = OVBehaviour.game is { } g && EngineObject.Alive(g) ? g.map : null;
        if (!EngineObject.Alive(map))
        {
            return;
        }
        for (int n = 0; n < map.ais.Count; n++)
        {
            AI ai = map.ais[n];
            if (!EngineObject.Alive(ai.character))
            {
                continue;
            }
            Vector3 head = ai.character.transform.position + Vector3.UnitY * 2.2f;
            // A live target object wins over a bare target transform; with neither, the label says
            // so and no line is drawn.
            Transform? target = EngineObject.Alive(ai.target) ? ai.target.transform : EngineObject.Alive(ai.targetTransform) ? ai.targetTransform : null;
            if (target != null)
            {
                p.Line(head, target.position + Vector3.UnitY, BRAIN, Math.Max(2f, font / 7f));
            }
            // Fails when the head is behind or almost at the camera, and then both labels are
            // skipped.
            if (p.ToScreen(head, out Vector2 at))
            {
                string who = target == null ? "no target" : "-> " + Describe(map, target);
                // A dash means the brain is active but has no leaf label to show.
                string leaf = ai.leaf?.label ?? (ai.active ? "-" : "inactive");
                Label(string.Create(CultureInfo.InvariantCulture, $"AI {n + 1} (team {ai.teamID}) {who}"), at, font, BRAIN);
                Label(leaf, at + new Vector2(0, font + 2), font, TEXT);
            }
        }
        if (map.gameMode is MatchGM mode && EngineObject.Alive(mode.ball) && p.ToScreen(mode.ball.transform.position + Vector3.UnitY * 0.6f, out Vector2 b))
        {
            Label(BallOwner(mode.ball), b, font, BALL);
        }
    }

    /// <summary>A brain's target: the user, another brain's character, or the object's name (a hoop, a point).</summary>
    private static string Describe(Map map, Transform target)
    {
        // Targets are compared by transform, and the user is tried before the brains.
        if (OVBehaviour.player is { } pl && EngineObject.Alive(pl) && EngineObject.Alive(pl.character) && pl.character.transform == target)
        {
            return "the user";
        }
        for (int i = 0; i < map.ais.Count; i++)
        {
            if (EngineObject.Alive(map.ais[i].character) && map.ais[i].character!.transform == target)
            {
                // Counted from 1, as in the labels DrawBrains puts over the heads, so the two can
                // be matched on screen.
                return string.Create(CultureInfo.InvariantCulture, $"AI {i + 1}");
            }
        }
        return target.sceneObject.name;
    }

    /// <summary>"held by …", "loose, last …" (the user, or a character of team N) or "loose".</summary>
    public static string BallOwner(Ball ball)
    {
        Character? last = ball.lastCharacter;
        if (!EngineObject.Alive(last))
        {
            return "ball: loose";
        }
        bool user = OVBehaviour.player is { } pl && EngineObject.Alive(pl) && pl.character == last;
        string team = last.teamID.ToString(CultureInfo.InvariantCulture);
        string name = user ? "the user (team " + team + ")" : "a team " + team + " character";
        // The last character to have the ball counts as its holder only while that character's own
        // ball is this one; otherwise the ball is loose.
        return last.ball == ball ? "ball: held by " + name : "ball: loose, last " + name;
    }

    private void Label(string text, Vector2 at, int font, Color color)
    {
        // The width centres the text on the point. Text wider than the area starts at its left
        // edge, because the upper bound is kept from falling below the lower one, which Math.Clamp
        // would reject with an exception.
        int w = Raylib.MeasureText(text, font);
        // Kept inside the game area, so a brain off the top edge still shows.
        int x = Math.Clamp((int)at.X - w / 2, _area.x + 2, Math.Max(_area.x + 2, _area.x + _area.w - w - 2));
        at.Y = Math.Clamp(at.Y, _area.y + 2, _area.y + _area.h - font - 4);
        Raylib.DrawRectangle(x - 4, (int)at.Y - 2, w + 8, font + 4, PANEL);
        Raylib.DrawText(text, x, (int)at.Y, font, color);
    }

    private void DrawPanel(World world, FrameGraph graph, int gx, int gy, int gw, int font)
    {
        _lines.Clear();
        _lines.Add("F3 debug   F5 reload content");
        // Index 0 is the newest frame in the graph.
        _lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"step {graph.Ms(0, FramePart.Step):0.0}  scene {graph.Ms(0, FramePart.Scene):0.0}  ui {graph.Ms(0, FramePart.Ui):0.0} ms"));
        _lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"avg  {graph.Average(FramePart.Step):0.0}  {graph.Average(FramePart.Scene):0.0}  {graph.Average(FramePart.Ui):0.0} ms over {graph.count}"));
        _lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"alloc {graph.Bytes(0)} B/frame, {graph.AllocatingFrames()}/{graph.count} frames"));
        // The three GC figures are the process's collection counts for generations 0, 1 and 2.
        _lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"      {graph.totalBytes / 1024.0:0.0} KB total, GC {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}"));
        int triggers = 0;
        IReadOnlyList<Collider> colliders = world.physics.colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            triggers += colliders[i].isTrigger ? 1 : 0;
        }
        // Solid colliders are what remains after the triggers: 12 colliders with 3 triggers read
        // "9 + 3 triggers".
        _lines.Add(string.Create(CultureInfo.InvariantCulture, $"colliders {colliders.Count - triggers} + {triggers} triggers"));
        if (OVBehaviour.game is { } g && EngineObject.Alive(g) && EngineObject.Alive(g.map) && g.map.gameMode is MatchGM m && EngineObject.Alive(m.ball))
        {
            _lines.Add(BallOwner(m.ball));
        }

        int pad = font / 2;
        int graphH = font * 4;
        int width = Math.Min(gw - 2 * pad, font * 22);
        // Three pads: above the text, between text and graph, and below the graph. With font 16
        // and seven lines this is 24 + 7 * 19 + 64 = 221 pixels.
        int height = pad * 3 + _lines.Count * (font + 3) + graphH;
        int x0 = gx + pad;
        int y0 = gy + pad;
        Raylib.DrawRectangle(x0, y0, width, height, PANEL);
        int y = y0 + pad;
        foreach (string line in _lines)
        {
            Raylib.DrawText(line, x0 + pad, y, font, TEXT);
            y += font + 3;
        }
        DrawGraph(graph, x0 + pad, y + pad, width - 2 * pad, graphH);
    }

    /// <summary>Stacked bars, newest on the right; the line is a 60 Hz frame (16.7 ms), the graph's top 33 ms.</summary>
    private static void DrawGraph(FrameGraph graph, int x, int y, int w, int h)
    {
        const float TOP_MS = 33.3f;
        Raylib.DrawRectangle(x, y, w, h, new Color(0, 0, 0, 120));
        // At most one frame per pixel of width.
        int n = Math.Min(graph.count, w);
        for (int i = 0; i < n; i++)
        {
            // Spacing follows the graph's capacity while fewer frames exist, so a young history
            // grows leftwards from the right edge instead of stretching across the graph.
            int col = x + w - 1 - i * w / Math.Max(n, FrameGraph.CAPACITY);
            float bottom = y + h;
            for (int part = 0; part < 3; part++)
            {
                float ms = graph.Ms(i, (FramePart)part);
                // Cut to the room left above the earlier parts, so a slow frame stops at the
                // graph's top: at height 64, two parts of 20 ms take 38.4 and then only 25.6
                // pixels.
                float px = MathF.Min(bottom - y, ms / TOP_MS * h);
                Raylib.DrawLine(col, (int)bottom, col, (int)(bottom - px), PARTS[part]);
                bottom -= px;
            }
            if (graph.Bytes(i) > 0)
            {
                // A red dot at the top marks a frame that allocated memory.
                Raylib.DrawPixel(col, y + 1, Color.Red);
            }
        }
        // Drawn after the bars so they cannot hide it; at height 64 it lies 32 pixels up.
        int line = y + h - (int)(16.7f / TOP_MS * h);
        Raylib.DrawLine(x, line, x + w, line, new Color(255, 255, 255, 140));
    }

    /// <summary>World to game-area pixels through the main camera.</summary>
    private readonly struct Projector
    {
        private readonly Matrix4x4 _viewProjection;
        private readonly int _x, _y, _w, _h;

        public Projector(Camera cam, int x, int y, int w, int h)
        {
            Transform t = cam.transform;
            // The height is raised to at least 1 so that an empty area does not divide by zero.
            var view = new ViewMath(t.position, t.rotation, cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane, w / (float)Math.Max(1, h));
            // System.Numerics multiplies row vectors from the left, so the view has to come before
            // the projection.
            _viewProjection = view.View() * view.Projection();
            (_x, _y, _w, _h) = (x, y, w, h);
        }

        public bool ToScreen(Vector3 world, out Vector2 screen)
        {
            Vector4 c = Vector4.Transform(new Vector4(world, 1f), _viewProjection);
            // Points behind or very near the camera are refused, since dividing by such a W would
            // mirror them or throw them far away.
            if (c.W <= 0.05f)
            {
                screen = default;
                return false;
            }
            // Maps -1 to 1 onto the game area and flips Y, as screen rows count downwards. Points
            // outside the area still succeed, which lets Label pull them back to the edge.
            screen = new Vector2(_x + (c.X / c.W + 1f) * 0.5f * _w, _y + (1f - c.Y / c.W) * 0.5f * _h);
            return true;
        }

        public void Line(Vector3 a, Vector3 b, Color color, float thick)
        {
            // Both ends must project; a line with one end behind the camera is left out whole, not
            // clipped.
            if (ToScreen(a, out Vector2 sa) && ToScreen(b, out Vector2 sb))
            {
                Raylib.DrawLineEx(sa, sb, thick, color);
            }
        }
    }
}
