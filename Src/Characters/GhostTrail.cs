using Orvex.Engine;

namespace Orvex;

/// <summary>Leaves afterimages of a character at a fixed rate while active.</summary>
public class GhostTrail : OVBehaviour
{
    /// <summary>Template of one afterimage.</summary>
    public SceneObject? visual;

    /// <summary>Seconds between afterimages.</summary>
    public float rate;

    /// <summary>Seconds an afterimage lives.</summary>
    public float lifetime;

    [Setting]
    private bool _active;

    private float _timer;

    public void SetActive(bool value) => _active = value;

    /// <summary>Off, with the timer back at its start (the character is taken again from a pool).</summary>
    public void ResetTrail()
    {
        _active = false;
        _timer = 0f;
    }

    protected override void OnFrame()
    {
        if (!_active)
        {
            return;
        }
        if (_timer > 0)
        {
            _timer -= clock.frameTime;
            return;
        }
        // Afterimages that carry an FXLifetime come from the effect pool and rest there once faded.
        SceneObject ghost = FXPool.Spawn(visual!, transform.position, transform.rotation, game.map!.transform);
        if (ghost.GetComponent<FXLifetime>() is FXLifetime life)
        {
            life.lifetime = lifetime;
        }
        else
        {
            Destroy(ghost, lifetime);
        }
        _timer = rate;
    }
}
