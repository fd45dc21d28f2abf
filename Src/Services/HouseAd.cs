namespace Orvex.Groundwork;

/// <summary>
/// A full-screen house ad on screen. Its clock is real time (the game is frozen while it is up). An
/// interstitial can be closed once its countdown ran out; a rewarded ad can be closed at any moment but
/// earns its reward only when watched to the end.
/// </summary>
public sealed class HouseAd
{
    internal HouseAd(AdInfo info, float duration)
    {
        this.info = info;
        this.duration = duration;
    }

    public AdInfo info { get; private set; }

    public AdFormat format => info.format;

    /// <summary>Countdown length: until the close button for an interstitial, until the reward for a rewarded ad.</summary>
    public float duration { get; private set; }

    /// <summary>Puts the next show of the unit on this screen (the unit's one, made with it), from the start of its countdown.</summary>
    internal void Begin(AdInfo shown, float countdown)
    {
        info = shown;
        duration = countdown;
        elapsed = 0;
        rewardGranted = false;
    }

    public double elapsed { get; private set; }

    public bool rewardGranted { get; private set; }

    /// <summary>Seconds left on the countdown, rounded up for display.</summary>
    public int secondsLeft => (int)Math.Ceiling(Math.Max(0, duration - elapsed) - 1e-9);

    public bool canClose => format == AdFormat.Rewarded || elapsed >= duration;

    public string title => format == AdFormat.Rewarded ? "Watch to the end for your reward" : "Orvex Hoops";

    internal void Advance(double dt, AdMediation mediation)
    {
        elapsed += dt;
        if (format == AdFormat.Rewarded && !rewardGranted && elapsed >= duration)
        {
            rewardGranted = true;
            mediation.RewardEarned(this);
        }
    }
}
