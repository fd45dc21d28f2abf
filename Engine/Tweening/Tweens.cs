using System.Numerics;

namespace Orvex.Engine;

/// <summary>The current world's tween runner, for call sites without a scene object at hand.</summary>
public static class Tweens
{
    public static TweenRunner runner => World.current.tweens;

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds, by default of real time.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool realTime = true) => runner.DelayedCall(delay, callback, realTime);

    /// <summary>Stops the tweens of a target (or with that id); with <paramref name="complete"/> they jump to their end first.</summary>
    public static int Kill(object targetOrId, bool complete = false) => runner.Kill(targetOrId, complete);

    public static int KillAll(bool complete = false) => runner.KillAll(complete);

    public static bool IsTweening(object targetOrId) => runner.IsTweening(targetOrId);

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) => runner.To(getter, setter, endValue, duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => runner.To(getter, setter, endValue, duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => runner.To(getter, setter, endValue, duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => runner.To(getter, setter, endValue, duration);
}
