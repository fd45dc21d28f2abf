namespace Orvex;

/// <summary>A one-shot effect object that removes itself once it has played out.</summary>
public class FXLifetime : OVBehaviour
{
    /// <summary>Seconds of game time the object lives.</summary>
    public float lifetime = 1f;

    protected override void OnCreate()
    {
        base.OnCreate();
        Destroy(sceneObject, lifetime);
    }
}
