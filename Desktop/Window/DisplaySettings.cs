using System.Text.Json;
using Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>
/// The window as the player left it: fullscreen, vsync, and the windowed size and position, saved in the
/// store as "DISPLAY1" (JSON). The size and position are saved once the window has held still for
/// <see cref="SETTLE_SECONDS"/>, so dragging a corner does not write the save every frame.
/// </summary>
public sealed class DisplaySettings
{
    public const string STORE_KEY = "DISPLAY1";
    public const double SETTLE_SECONDS = 0.5;

    public bool fullscreen { get; set; }

    public bool vsync { get; set; } = true;

    /// <summary>The windowed placement (left, top, width, height in screen pixels); null until one is saved.</summary>
    public (int x, int y, int width, int height)? window { get; set; }

    private (int x, int y, int width, int height) _seen;
    private double _seenSince = double.NegativeInfinity;

    public static DisplaySettings Load(KeyValueStore store)
    {
        var s = new DisplaySettings();
        string text = store.GetString(STORE_KEY, "");
        if (text.Length == 0)
        {
            return s;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            JsonElement r = doc.RootElement;
            if (r.TryGetProperty(nameof(fullscreen), out JsonElement f) && f.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                s.fullscreen = f.GetBoolean();
            }
            if (r.TryGetProperty(nameof(vsync), out JsonElement v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                s.vsync = v.GetBoolean();
            }
            if (r.TryGetProperty(nameof(window), out JsonElement w) && w.ValueKind == JsonValueKind.Array && w.GetArrayLength() == 4
                && w.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out _)))
            {
                int[] a = w.EnumerateArray().Select(e => e.GetInt32()).ToArray();
                if (a[2] > 0 && a[3] > 0)
                {
                    s.window = (a[0], a[1], a[2], a[3]);
                }
            }
        }
        catch (JsonException)
        {
            // An unreadable entry gives the defaults; the next change writes a good one.
        }
        return s;
    }

    public void Save(KeyValueStore store)
    {
        var doc = new Dictionary<string, object>
        {
            [nameof(fullscreen)] = fullscreen,
            [nameof(vsync)] = vsync,
        };
        if (window is (int x, int y, int w, int h))
        {
            doc[nameof(window)] = new[] { x, y, w, h };
        }
        store.SetString(STORE_KEY, JsonSerializer.Serialize(doc));
    }

    /// <summary>
    /// Called every frame with the windowed placement; true (and <see cref="window"/> updated) when it
    /// has changed and then held still long enough to be saved.
    /// </summary>
    public bool NoteWindow((int x, int y, int width, int height) placement, double now)
    {
        if (placement != _seen)
        {
            _seen = placement;
            _seenSince = now;
            return false;
        }
        if (window == placement || now - _seenSince < SETTLE_SECONDS)
        {
            return false;
        }
        window = placement;
        return true;
    }
}
