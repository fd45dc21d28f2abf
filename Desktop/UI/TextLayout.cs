using System.Globalization;
using System.Numerics;
using Raylib_cs;
using EColor = Orvex.Engine.Color;
using Font = Raylib_cs.Font;

namespace Orvex.Desktop;

/// <summary>
/// A text broken into lines of styled runs (rich-text tags applied, words wrapped to a width), with the
/// quads of its glyphs. Built only when the text, its visible length, font, wrap width or style changes;
/// a change of size alone (a punch or a scale tween) scales what was built. Building reuses its buffers,
/// so neither drawing nor a new text allocates once they have grown.
/// </summary>
internal sealed unsafe class TextLayout
{
    public const float LINE_SPACING = 1.18f;
    public const float LETTER_SPACING = 0.02f;

    // What a layout is made with, so that the game's texts (a few lines of a dozen words) never grow it.
    public const int PREPARED_LINES = 6;
    public const int PREPARED_RUNS = 16;
    public const int PREPARED_GLYPHS = 128;

    public struct Run
    {
        /// <summary>Where the run's characters lie in the text.</summary>
        public int start;
        public int length;
        public float x;
        public float size;
        public EColor? color;
        public bool bold;

        /// <summary>Its glyph quads in <see cref="glyphs"/>.</summary>
        public int firstGlyph;
        public int glyphCount;
    }

    public sealed class Line
    {
        public readonly List<Run> runs = new(PREPARED_RUNS);
        public float width;
        public float height;
    }

    /// <summary>One glyph's quad relative to its run's origin (top-left, at the size built), and its part of the font's texture (0 to 1).</summary>
    public struct Glyph
    {
        public float x, y, w, h;
        public float u0, v0, u1, v1;
    }

    private readonly List<Line> _lines = new(PREPARED_LINES);
    private readonly List<Line> _spare = new(PREPARED_LINES);
    private readonly Stack<Style> _styles = new(4);
    private Glyph[] _glyphs = new Glyph[PREPARED_GLYPHS];
    private int _glyphCount;
    private string? _text;
    private int _length = -1;
    private float _size;
    private float _builtSize;
    private float _width;
    private bool _wrap;
    private bool _rich;
    private uint _fontId;

    public TextLayout()
    {
        for (int i = 0; i < PREPARED_LINES; i++)
        {
            _spare.Add(new Line());
        }
    }

    public List<Line> lines => _lines;

    public ReadOnlySpan<Glyph> glyphs => new(_glyphs, 0, _glyphCount);

    /// <summary>The text laid out (its runs index into it).</summary>
    public string text => _text ?? "";

    /// <summary>Size drawn over size built: every length of the layout is to be multiplied by it.</summary>
    public float scale => _builtSize > 0f ? _size / _builtSize : 1f;

    /// <summary>Height at the size built.</summary>
    public float height { get; private set; }

    public void Update(GlyphMaps maps, Font font, string text, int length, float sizePx, float unitsToPixels, float maxWidth, bool wrap, bool rich)
    {
        if (ReferenceEquals(text, _text) && length == _length && wrap == _wrap && rich == _rich && font.Texture.Id == _fontId)
        {
            if (sizePx == _size && maxWidth == _width)
            {
                return;
            }
            // Only the size (and a wrap width keeping its ratio to it) changed: scale, do not rebuild.
            if (sizePx > 0f && _builtSize > 0f && (!wrap || MathF.Abs(maxWidth / sizePx - _width / _size) < 1e-3f))
            {
                _size = sizePx;
                _width = maxWidth;
                return;
            }
        }
        _text = text;
        _length = length;
        _size = sizePx;
        _builtSize = sizePx;
        _width = maxWidth;
        _wrap = wrap;
        _rich = rich;
        _fontId = font.Texture.Id;
        Build(font, maps.Of(font), text.AsSpan(0, Math.Clamp(length, 0, text.Length)), sizePx, unitsToPixels, maxWidth, wrap, rich);
    }

    private struct Style
    {
        public float size;
        public EColor? color;
        public bool bold;
    }

    private Line NewLine()
    {
        Line line;
        if (_spare.Count > 0)
        {
            line = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            line.runs.Clear();
            line.width = 0f;
            line.height = 0f;
        }
        else
        {
            line = new Line();
        }
        return line;
    }

    private void Build(Font font, int[] map, ReadOnlySpan<char> s, float baseSize, float unitsToPixels, float maxWidth, bool wrap, bool rich)
    {
        _spare.AddRange(_lines);
        _lines.Clear();
        _styles.Clear();
        _glyphCount = 0;
        var style = new Style { size = baseSize };
        Line line = NewLine();
        int wordStart = 0;
        int wordLength = 0;
        float x = 0f;

        int i = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (rich && c == '<')
            {
                int len = TagLength(s, i);
                if (len > 0)
                {
                    FlushWord(s, font, map, wrap, maxWidth, ref line, ref x, wordStart, wordLength, style);
                    ApplyTag(s.Slice(i + 1, len - 2), ref style, _styles, unitsToPixels);
                    i += len;
                    wordStart = i;
                    wordLength = 0;
                    continue;
                }
            }
            if (c == '\n')
            {
                FlushWord(s, font, map, wrap, maxWidth, ref line, ref x, wordStart, wordLength, style);
                FinishLine(line, x, style.size);
                line = NewLine();
                x = 0f;
                i++;
                wordStart = i;
                wordLength = 0;
                continue;
            }
            wordLength++;
            i++;
            if (c == ' ')
            {
                FlushWord(s, font, map, wrap, maxWidth, ref line, ref x, wordStart, wordLength, style);
                wordStart = i;
                wordLength = 0;
            }
        }
        FlushWord(s, font, map, wrap, maxWidth, ref line, ref x, wordStart, wordLength, style);
        FinishLine(line, x, style.size);
        float h = 0f;
        foreach (Line l in _lines)
        {
            h += l.height;
        }
        height = h;
    }

    private void FlushWord(ReadOnlySpan<char> s, Font font, int[] map, bool wrap, float maxWidth, ref Line line, ref float x, int start, int length, in Style style)
    {
        if (length == 0)
        {
            return;
        }
        ReadOnlySpan<char> piece = s.Slice(start, length);
        float w = Measure(font, map, piece, style.size);
        if (wrap && x > 0f && x + w > maxWidth && !piece.Trim().IsEmpty)
        {
            // Start a new line; the space that ended the previous word stays behind.
            FinishLine(line, x);
            line = NewLine();
            x = 0f;
            int trimmed = piece.Length - piece.TrimStart().Length;
            start += trimmed;
            length -= trimmed;
            piece = s.Slice(start, length);
            w = Measure(font, map, piece, style.size);
        }
        var run = new Run { start = start, length = length, x = x, size = style.size, color = style.color, bold = style.bold, firstGlyph = _glyphCount };
        AddGlyphs(font, map, piece, style.size);
        run.glyphCount = _glyphCount - run.firstGlyph;
        line.runs.Add(run);
        line.height = MathF.Max(line.height, style.size * LINE_SPACING);
        x += w;
    }

    /// <summary>The quads raylib's text drawing would make for these characters at this size.</summary>
    private void AddGlyphs(Font font, int[] map, ReadOnlySpan<char> piece, float size)
    {
        float scale = size / font.BaseSize;
        float spacing = size * LETTER_SPACING;
        float pad = font.GlyphPadding;
        float tw = font.Texture.Width;
        float th = font.Texture.Height;
        float offsetX = 0f;
        for (int k = 0; k < piece.Length; k++)
        {
            char c = piece[k];
            int index = GlyphMaps.Index(map, c);
            GlyphInfo g = font.Glyphs[index];
            Raylib_cs.Rectangle r = font.Recs[index];
            if (c != ' ' && c != '\t')
            {
                if (_glyphCount == _glyphs.Length)
                {
                    Array.Resize(ref _glyphs, _glyphs.Length * 2);
                }
                _glyphs[_glyphCount++] = new Glyph
                {
                    x = offsetX + (g.OffsetX - pad) * scale,
                    y = (g.OffsetY - pad) * scale,
                    w = (r.Width + 2f * pad) * scale,
                    h = (r.Height + 2f * pad) * scale,
                    u0 = (r.X - pad) / tw,
                    v0 = (r.Y - pad) / th,
                    u1 = (r.X + r.Width + pad) / tw,
                    v1 = (r.Y + r.Height + pad) / th,
                };
            }
            offsetX += (g.AdvanceX == 0 ? r.Width : g.AdvanceX) * scale + spacing;
        }
    }

    private void FinishLine(Line line, float width, float size = 0f)
    {
        line.width = width;
        if (line.height == 0f)
        {
            line.height = (size > 0f ? size : _builtSize) * LINE_SPACING;
        }
        _lines.Add(line);
    }

    private static void ApplyTag(ReadOnlySpan<char> tag, ref Style style, Stack<Style> styles, float unitsToPixels)
    {
        if (tag.Length > 0 && tag[0] == '/')
        {
            if (styles.Count > 0)
            {
                style = styles.Pop();
            }
            return;
        }
        styles.Push(style);
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            style.bold = true;
        }
        else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (TryParseHex(tag[6..].Trim('"'), out EColor col))
            {
                style.color = col;
            }
        }
        else if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            if (float.TryParse(tag[5..].Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out float n))
            {
                style.size = n * unitsToPixels;
            }
        }
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA", as the engine's colours read them.</summary>
    private static bool TryParseHex(ReadOnlySpan<char> text, out EColor color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }
        if (text.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }
        color = new EColor(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>Same rule as the engine's text: a tag starts with a letter (or "/" and a letter) and ends at the next "&gt;".</summary>
    private static int TagLength(ReadOnlySpan<char> s, int i)
    {
        if (s[i] != '<' || i + 2 >= s.Length)
        {
            return 0;
        }
        char first = s[i + 1] == '/' ? s[i + 2] : s[i + 1];
        if (!char.IsAsciiLetter(first))
        {
            return 0;
        }
        for (int j = i + 1; j < s.Length; j++)
        {
            if (s[j] == '>')
            {
                return j - i + 1;
            }
        }
        return 0;
    }

    /// <summary>Width as raylib measures it: the glyphs' advances, and the letter spacing between them.</summary>
    public static float Measure(Font font, int[] map, ReadOnlySpan<char> s, float size)
    {
        if (s.IsEmpty)
        {
            return 0f;
        }
        float advance = 0f;
        for (int k = 0; k < s.Length; k++)
        {
            int index = GlyphMaps.Index(map, s[k]);
            GlyphInfo g = font.Glyphs[index];
            advance += g.AdvanceX > 0 ? g.AdvanceX : font.Recs[index].Width + g.OffsetX;
        }
        return advance * (size / font.BaseSize) + (s.Length - 1) * size * LETTER_SPACING;
    }

    public static Vector2 Anchor(Orvex.Engine.TextAnchor a) => a switch
    {
        Orvex.Engine.TextAnchor.UpperLeft => new Vector2(0f, 0f),
        Orvex.Engine.TextAnchor.UpperCenter => new Vector2(0.5f, 0f),
        Orvex.Engine.TextAnchor.UpperRight => new Vector2(1f, 0f),
        Orvex.Engine.TextAnchor.MiddleLeft => new Vector2(0f, 0.5f),
        Orvex.Engine.TextAnchor.MiddleCenter => new Vector2(0.5f, 0.5f),
        Orvex.Engine.TextAnchor.MiddleRight => new Vector2(1f, 0.5f),
        Orvex.Engine.TextAnchor.LowerLeft => new Vector2(0f, 1f),
        Orvex.Engine.TextAnchor.LowerCenter => new Vector2(0.5f, 1f),
        _ => new Vector2(1f, 1f),
    };
}

/// <summary>
/// The layout of each text drawn, kept between frames; the layout of a text that has been destroyed (a
/// character's copy gone, a screen rebuilt) goes to the next new text instead of staying for good. Layouts
/// for as many texts as a screen and a match show together are made with the renderer, so a text first
/// drawn in play takes one of them.
/// </summary>
internal sealed class TextLayouts
{
    public const int PREPARED = 64;

    private readonly Dictionary<Orvex.Engine.Graphic, TextLayout> _byText = new(2 * PREPARED, ReferenceEqualityComparer.Instance);
    private readonly Stack<TextLayout> _spare = new(PREPARED);
    private readonly List<Orvex.Engine.Graphic> _gone = new(PREPARED);

    public TextLayouts()
    {
        for (int i = 0; i < PREPARED; i++)
        {
            _spare.Push(new TextLayout());
        }
    }

    /// <summary>Layouts held by texts.</summary>
    public int count => _byText.Count;

    public TextLayout Of(Orvex.Engine.Graphic text)
    {
        if (_byText.TryGetValue(text, out TextLayout? layout))
        {
            return layout;
        }
        Reclaim();
        layout = _spare.Count > 0 ? _spare.Pop() : new TextLayout();
        _byText[text] = layout;
        return layout;
    }

    // Only when a text is first drawn: a walk over the texts kept, which are few.
    private void Reclaim()
    {
        foreach (KeyValuePair<Orvex.Engine.Graphic, TextLayout> entry in _byText)
        {
            if (!Orvex.Engine.EngineObject.Alive(entry.Key))
            {
                _gone.Add(entry.Key);
            }
        }
        foreach (Orvex.Engine.Graphic g in _gone)
        {
            _spare.Push(_byText[g]);
            _byText.Remove(g);
        }
        _gone.Clear();
    }
}

/// <summary>Character to glyph index of the loaded fonts, built once per font (raylib searches a font's glyphs one by one).</summary>
internal sealed unsafe class GlyphMaps
{
    private readonly Dictionary<uint, int[]> _maps = new();

    public int[] Of(Font font)
    {
        if (_maps.TryGetValue(font.Texture.Id, out int[]? map))
        {
            return map;
        }
        int fallback = 0;
        int highest = 0;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            highest = Math.Max(highest, font.Glyphs[i].Value);
            if (font.Glyphs[i].Value == '?')
            {
                fallback = i;
            }
        }
        map = new int[Math.Min(highest, char.MaxValue) + 2];
        Array.Fill(map, fallback);
        for (int i = font.GlyphCount - 1; i >= 0; i--)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < map.Length - 1)
            {
                map[cp] = i; // the first glyph of a character wins, as in raylib's search
            }
        }
        _maps[font.Texture.Id] = map;
        return map;
    }

    /// <summary>The glyph of a character; the fallback glyph (the last slot) for one the font lacks.</summary>
    public static int Index(int[] map, char c) => c < map.Length - 1 ? map[c] : map[^1];
}
