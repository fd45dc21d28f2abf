namespace Orvex;

/// <summary>
/// A one-shot effect object that ends itself once it has played out: a copy spawned through
/// <see cref="FXPool"/> goes back to rest in the pool, any other copy is destroyed.
/// </summary>
public class FXLifetime : OVBehaviour
{
    /// <summary>Seconds of game time the object lives.</summary>
    public float lifetime = 1f;

    private float _age;

    /// <summary>The template this copy rests under in the pool, or null when it is not pooled.</summary>
    internal Engine.SceneObject? template { get; set; }

    /// <summary>Seconds of game time since the object was last shown.</summary>
    public float age => _age;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _age = 0f;
    }

    protected override void OnFrame()
    {
        _age += clock.frameTime;
        if (_age < lifetime)
        {
            return;
        }
        if (template != null)
        {
            FXPool.Release(this);
        }
        else
        {
            Destroy(sceneObject);
        }
    }
}
