using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// A shadow clone's body: a character of its maker's side that runs straight on. Any crowd control ends it at
/// once, and its death leaves a log instead of a ragdoll. It keeps its own time, so a clone outlives a maker
/// that dies before it runs out.
/// </summary>
public class Clone : Character
{
    /// <summary>Left where the clone dies.</summary>
    public SceneObject? log;

    private double _expiresAt = double.PositiveInfinity;
    private SceneObject? _expiryFX;

    /// <summary>The clone leaves the map after <paramref name="seconds"/> of game time, in <paramref name="fx"/>.</summary>
    public void Expire(float seconds, SceneObject? fx)
    {
        _expiresAt = clock.gameTime + seconds;
        _expiryFX = fx;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (isDead || clock.gameTime < _expiresAt)
        {
            return;
        }
        isDead = true;
        Map map = game.map!;
        map.RemoveCharacter(this);
        if (_expiryFX != null)
        {
            FXPool.Spawn(_expiryFX, transform.position + MathX.up, Quaternion.Identity, map.transform);
        }
        Destroy(sceneObject);
    }

    protected override void OnCC(CrowdControl ccType, float time)
    {
        if (ccType != CrowdControl.None)
        {
            Die(this);
        }
    }

    protected override void Die(Entity from)
    {
        if (isDead)
        {
            return;
        }
        isDead = true;
        if (from == player.character)
        {
            TimeScaleManager.Set(0.1f, 0.5f, TimeScaler.Type.fix, TimeScaleManager.HIGHEST_PRIORITY);
        }
        Map map = game.map!;
        map.RemoveCharacter(this);
        if (log != null)
        {
            FXPool.Spawn(log, transform.position + MathX.up, log.transform.rotation, map.transform);
        }
        Destroy(sceneObject);
    }
}
