namespace Orvex;

public static class OvFloatExtensions
{
    /// <summary>Whole seconds as minutes and seconds, "mm:ss" (75.9 gives 01:15).</summary>
    public static string ToStringTime(this float seconds)
    {
        int t = (int)seconds;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", t / 60, t % 60);
    }
}
