using System.Collections;
using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>Scripted motions run as deferred routines (start them with StartRoutine).</summary>
public static class TransformHelper
{
    /// <summary>Jumps <paramref name="origin"/> towards a target that may move; the curve gives the height over normalised time.</summary>
    public static IEnumerator DynamicDoJump(Transform origin, Transform target, Vector3 targetOffset, Func<float, float> jumpCurve, float jumpHeight,
        float duration, Action? onComplete)
    {
        float timer = 0f;
        Vector3 start = origin.position;
        while (true)
        {
            if (timer > duration)
            {
                onComplete?.Invoke();
                yield break;
            }
            float t = MathX.Clamp01(timer / duration);
            float h = jumpCurve(timer / duration);
            Vector3 goal = target.position + targetOffset;
            Vector3 p = start + (goal - start) * t;
            p.Y += h * jumpHeight;
            Vector3 current = origin.position;
            if (p != current)
            {
                origin.rotation = MathX.LookRotation(p - current);
            }
            origin.position = p;
            timer += origin.sceneObject.world!.clock.frameTime;
            yield return null;
        }
    }

    /// <summary>Moves <paramref name="origin"/> to a fixed destination, displaced along <paramref name="direction"/> by the curve.</summary>
    public static IEnumerator DoCurve(Transform origin, Vector3 destination, Func<float, float> jumpCurve, Vector3 direction, float duration, Action? onComplete)
    {
        float timer = 0f;
        Vector3 start = origin.position;
        while (true)
        {
            if (timer > duration)
            {
                onComplete?.Invoke();
                yield break;
            }
            float t = MathX.Clamp01(timer / duration);
            float h = jumpCurve(timer / duration);
            Vector3 p = start + (destination - start) * t + direction * h;
            Vector3 current = origin.position;
            if (p != current)
            {
                origin.rotation = MathX.LookRotation(p - current);
            }
            origin.position = p;
            timer += origin.sceneObject.world!.clock.frameTime;
            yield return null;
        }
    }

    /// <summary>Turns towards the destination on the ground plane, a little each call.</summary>
    public static void FaceTarget(Transform that, Vector3 destination)
    {
        Vector3 dir = (destination - that.position).NoY();
        if (dir.LengthSquared() <= 0f)
        {
            return;
        }
        Quaternion look = MathX.LookRotation(dir);
        that.rotation = Quaternion.Slerp(that.rotation, look, that.sceneObject.world!.clock.physicsStep * 5f);
    }
}
