using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>The wall clock of the services layer (timestamps, first day, retention); tests pin it per world.</summary>
public static class ServiceTime
{
    private static readonly WorldLocal<Func<DateTime>> OVERRIDE = new();

    public static DateTime utcNow => OVERRIDE.value is { } f ? DateTime.SpecifyKind(f(), DateTimeKind.Utc) : DateTime.UtcNow;

    /// <summary>Makes the current world's services read <paramref name="now"/> instead of the system clock.</summary>
    public static void Override(Func<DateTime> now) => OVERRIDE.value = now;
}
