namespace Orvex.Engine;

/// <summary>
/// Receives every event of the clips an animator on the same object plays. Components that do not
/// implement it receive an event as a call of the method it names (no parameters, or one
/// <see cref="AnimationEvent"/>, string, float or int parameter), when they have one.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationEvent animationEvent);
}
