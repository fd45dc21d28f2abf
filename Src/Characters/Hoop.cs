using System.Numerics;
using Orvex.Engine;
using Orvex.Groundwork;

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

    /// <summary>The score burst.</summary>
    [Setting]
    private ParticleSystem _fx = null!;

    private Action? _float;

    /// <summary>Raised once per dunk, with the hoop and the ball.</summary>
    public event Action<Hoop, Ball>? onScore;

    // The first child is the moving part: it bobs, and a dunk punches it.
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

    /// <summary>A dunk by the character whose raised point is <paramref name="posChara"/>: the ball goes down through the ring and the score is raised.</summary>
    public void Dunked(Ball ball, Vector3 posChara)
    {
        cam.Shake(0.2f, 4f, 10f);
        TimeScaleManager.Set(0.5f, 0.25f, TimeScaler.Type.fix, TimeScaleManager.HIGHEST_PRIORITY);
        Transform map = game.map!.transform;
        FXPool.Spawn(resourcesManager.distorsionFX!, _hoopCenter.position + MathX.up, Quaternion.Identity, map);
        SoundManager.Cue("Dunk", _hoopCenter.position);
        SoundManager.Cue("SlowMo");

        ball.transform.SetParent(map, true);
        ball.transform.position = _hoopCenter.position - MathX.up * 0.5f;
        float a = 80f + (float)world.random.NextDouble() * 5f;
        Vector3 d = Vector3.Transform(ball.lastCharacter!.transform.forward, MathX.AngleAxis(a, MathX.right));
        ball.Throw(d * 10f);

        _fx.Play(true);

        Transform child = moving;
        Tweens.Kill(child, complete: true);
        Vector3 away = MathX.Normalized(child.position - posChara);
        child.TweenPunchPosition(away, 0.5f, 10, 1f, false);
        child.TweenPunchRotation(away * 30f, 0.5f, 10, 1f);
        Tweens.DelayedCall(0.5f, _float!, realTime: true);

        OnBallEnter(ball);
    }

    public void OnBallEnter(Ball ball) => onScore?.Invoke(this, ball);
}
