using Orvex.Engine;

namespace Orvex;

/// <summary>Shows objects for good (they stay shown after the step).</summary>
public sealed class TutoShow : ATuto
{
    public SceneObject?[] objs = Array.Empty<SceneObject?>();

    public override void Start()
    {
        foreach (SceneObject? o in objs)
        {
            if (EngineObject.Alive(o))
            {
                o.SetActive(true);
            }
        }
    }
}
