using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>Tweens <see cref="obj"/>'s local scale to <see cref="endScale"/> over <see cref="time"/> seconds when applied.</summary>
public sealed class EScaler : Effect.Component
{
    public Transform? obj;

    /// <summary>Seconds of game time.</summary>
    public float time;

    public Ease ease = Ease.OutQuad;

    public Vector3 endScale = Vector3.One;

    private Vector3 _startScale;
    private bool _started;

    public override void Init(Effect effect)
    {
        base.Init(effect);
        if (obj == null)
        {
            return;
        }
        // A copy shown again from the pool starts from the scale it was made with, not where the last tween left it.
        if (!_started)
        {
            _startScale = obj.localScale;
            _started = true;
        }
        Tweens.Kill(obj);
        obj.localScale = _startScale;
    }

    public override void Apply(EffectUser target)
    {
        base.Apply(target);
        obj?.TweenScale(endScale, time).SetEase(ease);
    }
}
