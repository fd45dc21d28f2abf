using Orvex.Engine;

namespace Orvex;

/// <summary>Switches controls off for the step (a stick switched off this way ends its running touch).</summary>
public sealed class TutoLockControls : ATuto
{
    public SceneObject?[] controllers = Array.Empty<SceneObject?>();

    public override void Start() => SetAll(false);

    public override void End() => SetAll(true);

    private void SetAll(bool value)
    {
        foreach (SceneObject? c in controllers)
        {
            if (EngineObject.Alive(c))
            {
                c.SetActive(value);
            }
        }
    }
}
