using Orvex.Engine;

namespace Orvex;

/// <summary>Restarts an animation from its default state.</summary>
public sealed class TutoAnimated : ATuto
{
    public Animator? animator;

    public override void Start() => animator?.Rebind();
}
