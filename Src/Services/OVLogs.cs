namespace Orvex.Groundwork;

/// <summary>Log categories of the services layer that a build can switch on.</summary>
[Flags]
public enum OVLogs
{
    None = 0,

    /// <summary>The resource loader's line per loaded folder or series.</summary>
    ResourceLoader = 1,

    /// <summary>The services' requests.</summary>
    Requests = 2,

    /// <summary>The ad-mediation layer's verbose logging.</summary>
    MediationVerbose = 4,
}
