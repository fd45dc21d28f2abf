using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// A scoring target of one side. It bobs gently; a dunk from another side throws the ball down through it,
/// punches it, and raises <see cref="onScore"/>. Its body carries the launch zone ("Dunk") and the hoop
/// volume ("Hoop") triggers the characters react to.
/// </summary>
public class Hoop : OVBehaviour
{
    /// <summary>The side the hoop belongs to.</summary>
    public int teamID;

    [Setting]
    private Transform _hoopCenter = null!;

    /// <summary>Raised once per dunk, with the hoop and the ball.</summary>
    public event Action<Hoop, Ball>? onScore;

    private Action? _float;

    private Transform moving => transform.GetChild(0);

    protected override void OnCreate()
    {
        base.OnCreate();
        _float = Float;
        Float();
    }

    private void Float()
    {
        Tweens.Kill(moving, complete: true);
        moving.TweenMoveY(0.25f, 3f).SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    public void Dunked(Ball ball, Vector3 posChara)
    {
        TimeScaleManager.Set(0.5f, 0.25f, TimeScaler.Type.fix, TimeScaleManager.HIGHEST_PRIORITY);

        ball.transform.SetParent(game.map!.transform, true);
        ball.transform.position = _hoopCenter.position - Vector3.UnitY * 0.5f;
        float angle = 80f + (float)world.random.NextDouble() * 5f;
        Vector3 forward = ball.lastCharacter != null ? ball.lastCharacter.transform.forward : Vector3.UnitZ;
        Vector3 d = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * MathF.PI / 180f));
        ball.Throw(d * 10f);

        Transform child = moving;
        Tweens.Kill(child, complete: true);
        Vector3 away = Vector3.Normalize(child.position - posChara);
        child.TweenPunchPosition(away, 0.5f, 10, 1f, false);
        child.TweenPunchRotation(away * 30f, 0.5f, 10, 1f);
        Tweens.DelayedCall(0.5f, _float!, realTime: true);

        OnBallEnter(ball);
    }

    public void OnBallEnter(Ball ball) => onScore?.Invoke(this, ball);
}
