using Orvex.Engine;

namespace Orvex;

/// <summary>The HUD elements the tutorial keeps hidden at one counter value.</summary>
public sealed class UIHide
{
    public SceneObject?[] elements = Array.Empty<SceneObject?>();
}
