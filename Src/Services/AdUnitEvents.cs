/*
 * Gives each ad callback a public event and an internal Raise method, so other assemblies can
 * subscribe but only this one can raise.
 */
namespace Orvex.Groundwork;

/// <summary>The events of one ad format, raised on the main thread during the mediation layer's frame.</summary>
public sealed class AdUnitEvents
{
    /// <summary>
    /// AdsManager counts a banner as shown from this event, so each extra raise adds another count.
    /// </summary>
    public event Action<string, AdInfo>? onLoaded;
    public event Action<string, AdError>? onLoadFailed;
    public event Action<string, AdInfo>? onDisplayed;
    public event Action<string, AdError, AdInfo?>? onDisplayFailed;
    public event Action<string, AdInfo>? onHidden;
    public event Action<string, AdInfo>? onClicked;
    public event Action<string, AdInfo>? onRevenuePaid;
    /// <summary>
    /// Must be raised before onHidden, whose AdsManager handler reports the reward flag set here.
    /// </summary>
    public event Action<string, AdInfo>? onRewardReceived;

    /// <summary>
    /// With no subscribers the call does nothing; otherwise handlers run synchronously in
    /// subscription order, and one that throws stops the rest.
    /// </summary>
    internal void RaiseLoaded(string unit, AdInfo info) => onLoaded?.Invoke(unit, info);
    internal void RaiseLoadFailed(string unit, AdError error) => onLoadFailed?.Invoke(unit, error);
    internal void RaiseDisplayed(string unit, AdInfo info) => onDisplayed?.Invoke(unit, info);
    internal void RaiseDisplayFailed(string unit, AdError error, AdInfo? info) => onDisplayFailed?.Invoke(unit, error, info);
    internal void RaiseHidden(string unit, AdInfo info) => onHidden?.Invoke(unit, info);
    internal void RaiseClicked(string unit, AdInfo info) => onClicked?.Invoke(unit, info);
    internal void RaiseRevenuePaid(string unit, AdInfo info) => onRevenuePaid?.Invoke(unit, info);
    internal void RaiseRewardReceived(string unit, AdInfo info) => onRewardReceived?.Invoke(unit, info);
}
