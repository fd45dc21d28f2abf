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
        _tTimer!.text = (uint)shown < (uint)_texts.Length ? _texts[shown] : Format(span);
    }

    // Every text of the first hour, made with the clock's class (a court's build), so a running clock allocates nothing.
    private static readonly string[] _texts = MakeTexts(3600);

    private static string[] MakeTexts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
        {
            texts[i] = Format(TimeSpan.FromSeconds(i));
        }
        return texts;
    }

    internal static string Format(TimeSpan span) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{span.Minutes:00}:{span.Seconds:00}");
}
