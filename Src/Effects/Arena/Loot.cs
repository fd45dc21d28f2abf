using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// A pickup floating above the court: it bobs and spins, and only the user's character collects it; brains
/// run through it. Collecting plays the collect effect and removes the pickup.
/// </summary>
public abstract class Loot : OVBehaviour
{
    [Setting]
    protected SceneObject? _collectFX;

    protected override void OnCreate()
    {
        base.OnCreate();
        transform.TweenMoveY(0.5f, 1f).SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        transform.TweenRotate(new Vector3(0f, -90f, 0f), 1.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        // A resting copy of the effect made with the court, so collecting mid-round creates nothing.
        FXPool.Prewarm(_collectFX, 1);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Character? user = player.character;
        if (!Alive(user) || other.transform != user.transform)
        {
            return;
        }
        OnTrigger(user);
        if (_collectFX != null)
        {
            FXPool.Spawn(_collectFX, transform.position, RandomRotation(world.random), game.map?.transform);
        }
        Destroy(sceneObject);
    }

    /// <summary>What collecting gives the user's character.</summary>
    protected abstract void OnTrigger(Character character);

    // Uniform over all orientations (Shoemake's method).
    private static Quaternion RandomRotation(Random random)
    {
        float u1 = random.NextSingle();
        float u2 = random.NextSingle() * MathF.Tau;
        float u3 = random.NextSingle() * MathF.Tau;
        float a = MathF.Sqrt(1f - u1);
        float b = MathF.Sqrt(u1);
        return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
    }
}
