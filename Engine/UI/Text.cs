namespace Orvex.Engine;

/// <summary>Where a text sits in its rectangle; also a layout group's child alignment.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>
/// A text in a rectangle. With <see cref="richText"/>, tags such as &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt;
/// and &lt;size=N&gt; style the text and are not shown. Not a pointer target unless asked, so labels never
/// shield what lies below them.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public Font? font;

    /// <summary>Letter height in canvas units.</summary>
    public float fontSize = 48f;

    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;

    /// <summary>Lines break at the rectangle's width.</summary>
    public bool wrap = true;

    /// <summary>How many visible characters are shown (tags excluded); −1 shows all. Typewriter tweens drive it.</summary>
    [NotContent]
    public int maxVisibleCharacters = -1;

    public Text()
    {
        raycastTarget = false;
    }

    /// <summary>How many UTF-16 code units of <see cref="text"/> are drawn under <see cref="maxVisibleCharacters"/> (whole tags included).</summary>
    public int visibleLength
    {
        get
        {
            string s = text ?? "";
            if (maxVisibleCharacters < 0)
            {
                return s.Length;
            }
            int shown = 0;
            int i = 0;
            while (i < s.Length)
            {
                int tag = richText ? TagLength(s, i) : 0;
                if (tag > 0)
                {
                    i += tag;
                    continue;
                }
                if (shown >= maxVisibleCharacters)
                {
                    break;
                }
                shown++;
                i++;
            }
            // Tags right after the last shown character (a closing tag) belong to it.
            while (richText && i + 1 < s.Length && s[i] == '<' && s[i + 1] == '/')
            {
                int n = TagLength(s, i);
                if (n == 0)
                {
                    break;
                }
                i += n;
            }
            return i;
        }
    }

    /// <summary>The part of the text that is shown (allocates; for logic and tests, not the per-frame path).</summary>
    public string visibleText => (text ?? "")[..visibleLength];

    /// <summary>The number of characters shown when nothing is hidden (tags excluded).</summary>
    public int CountVisible()
    {
        string s = text ?? "";
        if (!richText)
        {
            return s.Length;
        }
        int count = 0;
        for (int i = 0; i < s.Length;)
        {
            int tag = TagLength(s, i);
            if (tag > 0)
            {
                i += tag;
            }
            else
            {
                count++;
                i++;
            }
        }
        return count;
    }

    /// <summary>The length of a markup tag starting at <paramref name="i"/>, or 0 when none starts there.</summary>
    public static int TagLength(string s, int i)
    {
        if (s[i] != '<' || i + 2 >= s.Length)
        {
            return 0;
        }
        char first = s[i + 1] == '/' ? (i + 2 < s.Length ? s[i + 2] : '\0') : s[i + 1];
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
            if (s[j] == '<')
            {
                return 0;
            }
        }
        return 0;
    }
}
