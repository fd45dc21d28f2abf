using System.Globalization;
using System.Numerics;
using Raylib_cs;
using EColor = Orvex.Engine.Color;
using Font = Raylib_cs.Font;

namespace Orvex.Desktop;

/// <summary>
/// A text broken into lines of styled runs (rich-text tags applied, words wrapped to a width). Built
/// only when the text, its visible length, size or width changes, so drawing never allocates.
/// </summary>
internal sealed class TextLayout
{
    public const float LINE_SPACING = 1.18f;
    public const float LETTER_SPACING = 0.02f;

    public struct Run
    {
        public string text;
        public float x;
        public float size;
        public EColor? color;
        public bool bold;
    }

    public sealed class Line
    {
        public readonly List<Run> runs = new();
        public float width;
        public float height;
    }

    private readonly List<Line> _lines = new();
    private string? _text;
    private int _length = -1;
    private float _size;
    private float _width;
    private bool _wrap;
    private bool _rich;
    private uint _fontId;

    public List<Line> lines => _lines;

    public float height { get; private set; }

    public void Update(Font font, string text, int length, float sizePx, float unitsToPixels, float maxWidth, bool wrap, bool rich)
    {
        if (ReferenceEquals(text, _text) && length == _length && sizePx == _size && maxWidth == _width && wrap == _wrap && rich == _rich && font.Texture.Id == _fontId)
        {
            return;
        }
        _text = text;
        _length = length;
        _size = sizePx;
        _width = maxWidth;
        _wrap = wrap;
        _rich = rich;
        _fontId = font.Texture.Id;
        Build(font, text.AsSpan(0, Math.Clamp(length, 0, text.Length)), sizePx, unitsToPixels, maxWidth, wrap, rich);
    }

    private struct Style
    {
        public float size;
        public EColor? color;
        public bool bold;
    }

    private void Build(Font font, ReadOnlySpan<char> s, float baseSize, float unitsToPixels, float maxWidth, bool wrap, bool rich)
    {
        _lines.Clear();
        var styles = new Stack<Style>();
        var style = new Style { size = baseSize };
        var line = new Line();
        var word = new System.Text.StringBuilder();
        float x = 0f;

        void FlushWord()
        {
            if (word.Length == 0)
            {
                return;
            }
            string piece = word.ToString();
            word.Clear();
            float w = Measure(font, piece, style.size);
            if (wrap && x > 0f && x + w > maxWidth && piece.Trim().Length > 0)
            {
                // Start a new line; the space that ended the previous word stays behind.
                FinishLine(line, x);
                line = new Line();
                x = 0f;
                piece = piece.TrimStart();
                w = Measure(font, piece, style.size);
            }
            line.runs.Add(new Run { text = piece, x = x, size = style.size, color = style.color, bold = style.bold });
            line.height = MathF.Max(line.height, style.size * LINE_SPACING);
            x += w;
        }

        int i = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (rich && c == '<')
            {
                int len = TagLength(s, i);
                if (len > 0)
                {
                    FlushWord();
                    ApplyTag(s.Slice(i + 1, len - 2), ref style, styles, unitsToPixels);
                    i += len;
                    continue;
                }
            }
            if (c == '\n')
            {
                FlushWord();
                FinishLine(line, x, style.size);
                line = new Line();
                x = 0f;
                i++;
                continue;
            }
            word.Append(c);
            if (c == ' ')
            {
                FlushWord();
            }
            i++;
        }
        FlushWord();
        FinishLine(line, x, style.size);
        float h = 0f;
        foreach (Line l in _lines)
        {
            h += l.height;
        }
        height = h;
    }

    private void FinishLine(Line line, float width, float size = 0f)
    {
        line.width = width;
        if (line.height == 0f)
        {
            line.height = (size > 0f ? size : _size) * LINE_SPACING;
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
            string value = tag[6..].Trim('"').ToString();
            if (EColor.TryParseHex(value, out EColor col))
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

    public static float Measure(Font font, string s, float size) => Raylib.MeasureTextEx(font, s, size, size * LETTER_SPACING).X;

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
