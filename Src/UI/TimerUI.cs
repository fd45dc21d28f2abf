using Orvex.Engine;

namespace Orvex;

/// <summary>The match clock, in minutes and seconds.</summary>
public class TimerUI : OVBehaviour
{
    [Setting]
    private Text? _tTimer;

    private long _shownSeconds = long.MinValue;

    /// <summary>Shows <paramref name="time"/> seconds as "mm:ss" (rounded to the millisecond, seconds truncated, hours not shown).</summary>
    public void UpdateTimer(float time)
    {
        var span = TimeSpan.FromMilliseconds(Math.Round(time * 1000.0));
        long whole = (long)span.TotalSeconds;
        // The clock is set every frame; the text is only rebuilt when the shown second changes.
        if (whole == _shownSeconds)
        {
            return;
        }
        _shownSeconds = whole;
        int shown = span.Minutes * 60 + span.Seconds;
        // Each of the 3,600 texts is made once, so the running clock allocates nothing.
        _tTimer!.text = (uint)shown < (uint)_texts.Length ? _texts[shown] ??= Format(span) : Format(span);
    }

    private static readonly string?[] _texts = new string?[3600];

    internal static string Format(TimeSpan span) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{span.Minutes:00}:{span.Seconds:00}");
}
