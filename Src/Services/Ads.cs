using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>The services layer's cross-promotion box; this build shows no cross-promotion.</summary>
public sealed class Ads : Component
{
}
