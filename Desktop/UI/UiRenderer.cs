using System.Numerics;
using Orvex.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EColor = Orvex.Engine.Color;
using EFont = Orvex.Engine.Font;
using Font = Raylib_cs.Font;
using Image = Orvex.Engine.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Orvex.Desktop;

/// <summary>
/// Draws the engine's UI over the 3D view from <c>world.ui.CollectDrawItems</c>: images as textured or
/// plain quads through their four corners (so rotation and scale come for free), filled images
/// (horizontal, vertical, radial 360 from any origin, either way round), texts with alignment, word
/// wrap and rich-text colours and sizes, clip rectangles, world-space canvases projected through the
/// camera, and the text-entry overlay on top.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    public const string DEFAULT_FONT = "Fonts/Comfortaa-Bold";
    private const int FONT_BASE_SIZE = 96;

    private readonly TextureCache _textures;
    private readonly IPlatform _platform;
    private readonly List<UIDrawItem> _items = new(256);
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);
    private readonly TextLayouts _layouts = new();
    private readonly TextLayout _overlayLayout = new();
    private string? _overlayText;
    private bool _overlayCaret;
    private TextEntryOverlay? _overlayOf;
    private string _overlayShown = "";
    private readonly GlyphMaps _glyphMaps = new();
    private readonly Font _defaultFont;

    /// <summary>Every character the fonts are rasterised with: Latin-1 and the typographic marks the texts use.</summary>
    private static readonly int[] CODEPOINTS = MakeCodepoints();
    private int _gx;
    private int _gy;
    private int _gh;
    private bool _scissor;
    private Rect _scissorRect;

    public UiRenderer(TextureCache textures, IPlatform platform)
    {
        _textures = textures;
        _platform = platform;
        string path = Path.Combine(ResourceCache.DefaultRoot(), DEFAULT_FONT + ".ttf");
        _defaultFont = LoadFont(path);
    }

    /// <summary>The text-entry overlay's box in game pixels (origin bottom-left).</summary>
    public Rect TextEntryBox(int width, int height) => new(width * 0.08f, height * 0.55f, width * 0.84f, height * 0.09f);

    private static int[] MakeCodepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            cps.Add(c);
        }
        for (int c = 160; c < 256; c++)
        {
            cps.Add(c);
        }
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605 });
        return cps.ToArray();
    }

    private Font LoadFont(string path)
    {
        if (_fonts.TryGetValue(path, out Font f))
        {
            return f;
        }
        f = LoadFontFile(path, out string? problem);
        if (problem != null)
        {
            _platform.Log(LogLevel.Warning, $"The font \"{path}\" could not be loaded ({problem}); using the built-in one.");
        }
        _fonts[path] = f;
        return f;
    }

    /// <summary>A font file as the UI draws it (mipmapped, trilinear); raylib's built-in font, and why, when it cannot be read.</summary>
    public static Font LoadFontFile(string path, out string? problem)
    {
        Font f = default;
        // Checked first: the native font reader does not survive a damaged file.
        problem = AssetCheck.Font(path);
        if (problem == null)
        {
            f = Raylib.LoadFontEx(path, FONT_BASE_SIZE, CODEPOINTS, CODEPOINTS.Length);
        }
        if (f.Texture.Id == 0)
        {
            problem ??= "unreadable";
            return Raylib.GetFontDefault();
        }
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    private Font FontOf(EFont? font) => font?.filePath is string p ? LoadFont(p) : _defaultFont;

    /// <summary>Draws the UI of <paramref name="world"/> into the game area (window pixels, from the top-left).</summary>
    public void Draw(World world, int x, int y, int width, int height, TextEntryOverlay? overlay)
    {
        _gx = x;
        _gy = y;
        _gh = height;
        world.ui.CollectDrawItems(_items);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // quads go either way round, whatever the element's rotation and fill direction
        Camera? cam = RenderScene.Of(world).mainCamera;
        for (int i = 0; i < _items.Count; i++)
        {
            UIDrawItem item = _items[i];
            if (item.worldSpace)
            {
                if (cam == null || !Project(cam, ref item))
                {
                    continue;
                }
            }
            Clip(item);
            if (item.kind == UIDrawKind.Image)
            {
                DrawImage(item);
            }
            else
            {
                DrawText(item);
            }
        }
        Clip(default);
        if (overlay is { active: true })
        {
            DrawOverlay(overlay, width, height);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>World-space corners to game pixels through the camera; false when behind it.</summary>
    public static bool Project(Camera cam, ref UIDrawItem item)
    {
        Vector3 a = cam.WorldToScreenPoint(item.corner0);
        Vector3 b = cam.WorldToScreenPoint(item.corner1);
        Vector3 c = cam.WorldToScreenPoint(item.corner2);
        Vector3 d = cam.WorldToScreenPoint(item.corner3);
        if (a.Z <= 0f || b.Z <= 0f || c.Z <= 0f || d.Z <= 0f)
        {
            return false;
        }
        float worldHeight = Vector3.Distance(item.corner0, item.corner1);
        float pixelHeight = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        float k = worldHeight > 1e-6f ? pixelHeight / worldHeight : 1f;
        item.corner0 = a with { Z = 0f };
        item.corner1 = b with { Z = 0f };
        item.corner2 = c with { Z = 0f };
        item.corner3 = d with { Z = 0f };
        item.size *= k;
        item.fontSize *= k;
        item.clipped = false;
        return true;
    }

    private void Clip(in UIDrawItem item)
    {
        bool want = item.clipped;
        if (want == _scissor && (!want || item.clipRect == _scissorRect))
        {
            return;
        }
        if (_scissor)
        {
            Raylib.EndScissorMode();
        }
        _scissor = want;
        _scissorRect = item.clipRect;
        if (want)
        {
            Rect r = item.clipRect;
            Raylib.BeginScissorMode((int)(_gx + r.x), (int)(_gy + _gh - r.yMax), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
        }
    }

    private Vector2 ToWindow(Vector3 p) => new(_gx + p.X, _gy + _gh - p.Y);

    /// <summary>A point of the element at (u, v): u from its left edge to its right, v from its bottom to its top.</summary>
    private Vector2 At(in UIDrawItem item, float u, float v)
    {
        Vector3 p = item.corner0 + (item.corner3 - item.corner0) * u + (item.corner1 - item.corner0) * v;
        return ToWindow(p);
    }

    private void DrawImage(in UIDrawItem item)
    {
        if (item.color.a <= 0f)
        {
            return;
        }
        Sprite? sprite = item.sprite;
        Texture2D tex = sprite?.texture != null ? _textures.Get(sprite.texture) : _textures.white;
        Vector4 src = sprite != null && tex.Id != _textures.white.Id
            ? sprite.rect
            : new Vector4(0f, 0f, tex.Width, tex.Height);
        float tw = Math.Max(1, tex.Width);
        float th = Math.Max(1, tex.Height);

        // The drawn part of the element, in (u, v): all of it, or a centred box keeping the sprite's shape.
        float u0 = 0f;
        float v0 = 0f;
        float u1 = 1f;
        float v1 = 1f;
        if (item.preserveAspect && sprite != null && src.W > 0f && item.size.X > 0f && item.size.Y > 0f)
        {
            float spriteAspect = src.Z / src.W;
            float boxAspect = item.size.X / item.size.Y;
            if (spriteAspect > boxAspect)
            {
                float h = boxAspect / spriteAspect;
                v0 = (1f - h) * 0.5f;
                v1 = 1f - v0;
            }
            else
            {
                float w = spriteAspect / boxAspect;
                u0 = (1f - w) * 0.5f;
                u1 = 1f - u0;
            }
        }

        Color col = SceneRenderer.ToRaylib(item.color);
        var frame = new Frame(u0, v0, u1, v1, src, tw, th);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        float f = Math.Clamp(item.fillAmount, 0f, 1f);
        if (item.imageType != ImageType.Filled)
        {
            Quad(item, frame, 0f, 0f, 1f, 1f);
        }
        else if (item.fillMethod == FillMethod.Horizontal)
        {
            if (item.fillOrigin == Image.ORIGIN_RIGHT_OR_TOP)
            {
                Quad(item, frame, 1f - f, 0f, 1f, 1f);
            }
            else
            {
                Quad(item, frame, 0f, 0f, f, 1f);
            }
        }
        else if (item.fillMethod == FillMethod.Vertical)
        {
            if (item.fillOrigin == Image.ORIGIN_RIGHT_OR_TOP)
            {
                Quad(item, frame, 0f, 1f - f, 1f, 1f);
            }
            else
            {
                Quad(item, frame, 0f, 0f, 1f, f);
            }
        }
        else
        {
            Radial(item, frame, f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Where the drawn box lies in the element and which part of the texture it shows.</summary>
    private readonly record struct Frame(float u0, float v0, float u1, float v1, Vector4 src, float tw, float th);

    /// <summary>Emits the part (a0..a1, b0..b1) of the drawn box, in fractions of the box.</summary>
    private void Quad(in UIDrawItem item, in Frame fr, float a0, float b0, float a1, float b1)
    {
        if (a1 <= a0 || b1 <= b0)
        {
            return;
        }
        Vertex(item, fr, a0, b0);
        Vertex(item, fr, a0, b1);
        Vertex(item, fr, a1, b1);
        Vertex(item, fr, a1, b0);
    }

    private void Vertex(in UIDrawItem item, in Frame fr, float a, float b)
    {
        // Texture rows run from the top of the picture down; the element's v runs up.
        float tu = (fr.src.X + a * fr.src.Z) / fr.tw;
        float tv = (fr.src.Y + (1f - b) * fr.src.W) / fr.th;
        Rlgl.TexCoord2f(tu, tv);
        Vector2 p = At(item, fr.u0 + (fr.u1 - fr.u0) * a, fr.v0 + (fr.v1 - fr.v0) * b);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void Radial(in UIDrawItem item, in Frame fr, float fill)
    {
        Span<Vector2> fan = stackalloc Vector2[MAX_FAN];
        int n = RadialFan(item.fillOrigin, item.fillClockwise, fill, fan);
        for (int i = 2; i < n; i++)
        {
            // A triangle as a quad with its last corner repeated: the batch stays in quad mode with the texture.
            Vertex(item, fr, fan[0].X, fan[0].Y);
            Vertex(item, fr, fan[i - 1].X, fan[i - 1].Y);
            Vertex(item, fr, fan[i].X, fan[i].Y);
            Vertex(item, fr, fan[i].X, fan[i].Y);
        }
    }

    public const int MAX_FAN = 8;

    /// <summary>
    /// The wedge of a radial fill in the box's own unit square (u right, v up): the centre, then the points
    /// where the sweep meets the box's edge, from the origin edge's middle round through every box corner
    /// the sweep passes. Returns the number of points (0 for an empty fill).
    /// </summary>
    public static int RadialFan(int fillOrigin, bool clockwise, float fill, Span<Vector2> points)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f)
        {
            return 0;
        }
        // Angles clockwise on screen from 12 o'clock.
        float start = fillOrigin switch
        {
            Image.ORIGIN_RADIAL_TOP => 0f,
            1 => MathF.PI * 0.5f,
            Image.ORIGIN_RADIAL_LEFT => MathF.PI * 1.5f,
            _ => MathF.PI,
        };
        float sweep = fill * MathF.Tau;
        float sign = clockwise ? 1f : -1f;
        Span<float> along = stackalloc float[6];
        int n = 0;
        along[n++] = 0f;
        for (int k = 0; k < 4; k++)
        {
            // Box corners sit at 45°, 135°, 225°, 315°; measure each along the sweep.
            float corner = (MathF.PI * 0.25f + k * MathF.PI * 0.5f - start) * sign;
            corner = ((corner % MathF.Tau) + MathF.Tau) % MathF.Tau;
            if (corner > 1e-5f && corner < sweep - 1e-5f)
            {
                along[n++] = corner;
            }
        }
        along[1..n].Sort();
        along[n++] = sweep;
        points[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < n; i++)
        {
            float angle = start + sign * along[i];
            float dx = MathF.Sin(angle);
            float dy = MathF.Cos(angle);
            float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? 0.5f / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? 0.5f / MathF.Abs(dy) : float.MaxValue);
            points[i + 1] = new Vector2(0.5f + dx * t, 0.5f + dy * t);
        }
        return n + 1;
    }

    private void DrawText(in UIDrawItem item)
    {
        string? text = item.text;
        if (string.IsNullOrEmpty(text) || item.color.a <= 0f || item.textLength <= 0)
        {
            return;
        }
        Font font = FontOf(item.font);
        TextLayout layout = _layouts.Of(item.graphic);
        float unitsToPixels = item.graphic is Text t && t.fontSize > 0f ? item.fontSize / t.fontSize : 1f;
        layout.Update(_glyphMaps, font, text, item.textLength, item.fontSize, unitsToPixels, item.size.X, item.wrap, item.richText);
        DrawLayout(layout, font, item.size, TextLayout.Anchor(item.alignment), At(item, 0f, 1f), item.rotation, item.color);
    }

    /// <summary>
    /// The layout's glyph quads, placed as raylib places text: each run from its rounded origin (unless the
    /// text is turned), bold runs drawn twice a pixel apart. One batch of quads on the font's texture.
    /// </summary>
    private static void DrawLayout(TextLayout layout, Font font, Vector2 box, Vector2 align, Vector2 topLeft, float rotation, EColor baseColor)
    {
        float k = layout.scale;
        ReadOnlySpan<TextLayout.Glyph> glyphs = layout.glyphs;
        float angle = -rotation * MathX.DEG2RAD;
        float cos = MathF.Cos(angle);
        float sin = MathF.Sin(angle);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        float y = (box.Y - layout.height * k) * align.Y;
        foreach (TextLayout.Line line in layout.lines)
        {
            float x = (box.X - line.width * k) * align.X;
            foreach (TextLayout.Run run in line.runs)
            {
                EColor c = run.color is EColor rc ? rc with { a = rc.a * baseColor.a } : baseColor;
                Color col = SceneRenderer.ToRaylib(c);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                float size = run.size * k;
                // Runs of one line share a baseline: smaller runs sit lower.
                var offset = new Vector2(x + run.x * k, y + (line.height * k - size * TextLayout.LINE_SPACING) + (size * (TextLayout.LINE_SPACING - 1f) * 0.5f));
                for (int pass = 0; pass < (run.bold ? 2 : 1); pass++)
                {
                    float dx = pass == 0 ? 0f : MathF.Max(1f, size * 0.03f);
                    Vector2 origin = rotation == 0f ? new Vector2(MathF.Round(topLeft.X + offset.X) + dx, MathF.Round(topLeft.Y + offset.Y)) : offset + new Vector2(dx, 0f);
                    for (int g = run.firstGlyph; g < run.firstGlyph + run.glyphCount; g++)
                    {
                        ref readonly TextLayout.Glyph q = ref glyphs[g];
                        float x0 = origin.X + q.x * k;
                        float y0 = origin.Y + q.y * k;
                        float x1 = x0 + q.w * k;
                        float y1 = y0 + q.h * k;
                        if (rotation == 0f)
                        {
                            GlyphVertex(x0, y0, q.u0, q.v0);
                            GlyphVertex(x0, y1, q.u0, q.v1);
                            GlyphVertex(x1, y1, q.u1, q.v1);
                            GlyphVertex(x1, y0, q.u1, q.v0);
                        }
                        else
                        {
                            // Turned about the text's top-left corner.
                            GlyphVertex(topLeft.X + cos * x0 - sin * y0, topLeft.Y + sin * x0 + cos * y0, q.u0, q.v0);
                            GlyphVertex(topLeft.X + cos * x0 - sin * y1, topLeft.Y + sin * x0 + cos * y1, q.u0, q.v1);
                            GlyphVertex(topLeft.X + cos * x1 - sin * y1, topLeft.Y + sin * x1 + cos * y1, q.u1, q.v1);
                            GlyphVertex(topLeft.X + cos * x1 - sin * y0, topLeft.Y + sin * x1 + cos * y0, q.u1, q.v0);
                        }
                    }
                }
            }
            y += line.height * k;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void GlyphVertex(float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    private void DrawOverlay(TextEntryOverlay overlay, int width, int height)
    {
        Raylib.DrawRectangle(_gx, _gy, width, height, new Color(10, 8, 30, 150));
        Rect box = TextEntryBox(width, height);
        var r = new Rectangle(_gx + box.x, _gy + height - box.yMax, box.width, box.height);
        Raylib.DrawRectangleRounded(r, 0.35f, 12, new Color(255, 255, 255, 240));
        Raylib.DrawRectangleRoundedLinesEx(r, 0.35f, 12, MathF.Max(2f, height * 0.003f), new Color(70, 110, 255, 255));
        string text = overlay.text;
        bool empty = text.Length == 0;
        // The caret blinks at half a second.
        bool caret = (int)(Raylib.GetTime() * 2.0) % 2 == 0 && !empty;
        if (!ReferenceEquals(text, _overlayText) || caret != _overlayCaret || !ReferenceEquals(overlay, _overlayOf))
        {
            // Made again only when the text or the caret changes: the layout is kept while the string is.
            _overlayText = text;
            _overlayCaret = caret;
            _overlayOf = overlay;
            string shown = empty ? overlay.request.placeholder : overlay.request.secure ? new string('•', text.Length) : text;
            _overlayShown = caret ? shown + "|" : shown;
        }
        string shownText = _overlayShown;
        float size = box.height * 0.42f;
        _overlayLayout.Update(_glyphMaps, _defaultFont, shownText, shownText.Length, size, 1f, box.width * 0.9f, false, false);
        var colour = empty ? new EColor(0.45f, 0.45f, 0.55f) : new EColor(0.1f, 0.1f, 0.2f);
        DrawLayout(_overlayLayout, _defaultFont, new Vector2(box.width * 0.9f, box.height), new Vector2(0f, 0.5f), new Vector2(r.X + box.width * 0.05f, r.Y), 0f, colour);
    }

    public void Dispose()
    {
        foreach (Font f in _fonts.Values)
        {
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(f);
            }
        }
        _fonts.Clear();
    }
}
