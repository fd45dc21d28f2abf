using Orvex.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Orvex.Desktop.Debug;

/// <summary>
/// The window's developer keys: F3 toggles the debug overlay, F5 reloads the content. The window loop
/// marks the parts of each frame; the reload's result (a content error stays until the next F5) is drawn
/// over the game whether or not the overlay is shown.
/// </summary>
public sealed class DebugTools
{
    private const double SUCCESS_SECONDS = 4;

    private readonly FrameGraph _graph = new();
    private readonly DebugOverlay _overlay = new();
    private readonly TextWriter _output;
    private HotReload.Result? _result;
    private double _resultUntil;

    public DebugTools(TextWriter output)
    {
        _output = output;
    }

    public bool overlayVisible
    {
        get => _overlay.visible;
        set => _overlay.visible = value;
    }

    /// <summary>Start of a frame, before the world's step: the keys, then the frame's clock. F5 reloads <paramref name="reloadable"/> (none while a replay is shown).</summary>
    public void BeginFrame(World? reloadable)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            _overlay.visible = !_overlay.visible;
        }
        if (reloadable != null && Raylib.IsKeyPressed(KeyboardKey.F5))
        {
            Reload(reloadable);
        }
        _graph.BeginFrame();
    }

    public void Reload(World world)
    {
        HotReload.Result r = HotReload.Run(world);
        _result = r;
        _resultUntil = r.ok ? Raylib.GetTime() + SUCCESS_SECONDS : double.PositiveInfinity;
        _output.WriteLine(r.message);
    }

    public void Mark(FramePart part) => _graph.Mark(part);

    public void Draw(World world, int gx, int gy, int gw, int gh)
    {
        _overlay.Draw(world, _graph, gx, gy, gw, gh);
        if (_result is { } r && Raylib.GetTime() < _resultUntil)
        {
            DrawResult(r, gx, gy, gw, gh);
        }
    }

    /// <summary>A box along the bottom of the game area, the message word-wrapped (a path breaks at its slashes).</summary>
    private static void DrawResult(HotReload.Result r, int gx, int gy, int gw, int gh)
    {
        int font = Math.Max(12, gh / 60);
        int pad = font / 2;
        List<string> lines = Wrap(r.message, gw - 4 * pad, font);
        int h = lines.Count * (font + 3) + 2 * pad;
        int y = gy + gh - h - pad;
        Raylib.DrawRectangle(gx + pad, y, gw - 2 * pad, h, r.ok ? new Color(20, 70, 40, 225) : new Color(110, 16, 24, 235));
        for (int i = 0; i < lines.Count; i++)
        {
            Raylib.DrawText(lines[i], gx + 2 * pad, y + pad + i * (font + 3), font, Color.RayWhite);
        }
    }

    internal static List<string> Wrap(string text, int width, int font)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (string word in Tokens(paragraph))
            {
                if (line.Length > 0 && Raylib.MeasureText(line + word, font) > width)
                {
                    lines.Add(line.TrimEnd());
                    line = word.TrimStart();
                }
                else
                {
                    line += word;
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Words with their trailing blank, and paths split after each slash.</summary>
    private static IEnumerable<string> Tokens(string s)
    {
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == ' ' || s[i] == '/')
            {
                yield return s[start..(i + 1)];
                start = i + 1;
            }
        }
        if (start < s.Length)
        {
            yield return s[start..];
        }
    }
}
