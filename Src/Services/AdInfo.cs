namespace Orvex.Groundwork;

/// <summary>What the ad-mediation layer tells about one ad with each of its events.</summary>
public sealed record AdInfo(string adUnitIdentifier, AdFormat format, string networkName, string networkPlacement, string placement,
    string creativeIdentifier, double revenue);

/// <summary>Why a load or display failed.</summary>
public sealed record AdError(int code, string message)
{
    public const int NO_FILL = 204;
    public const int NO_NETWORK = -1009;
    public const int NOT_READY = -24;
    public const int FULLSCREEN_AD_ALREADY_SHOWING = -23;
    public const int DISPLAY_FAILED = -5601;
    public const int NOT_INITIALIZED = -5603;
}

/// <summary>Whether the consent dialog applies to this user, as the mediation layer learns at start-up.</summary>
public enum ConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}

/// <summary>The mediation layer's configuration, delivered with its initialised event.</summary>
public sealed record MediationConfiguration(ConsentDialogState consentDialogState, string countryCode);

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    BottomCenter = 0,
    TopCenter = 1,
}
