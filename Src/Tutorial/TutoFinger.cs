using Orvex.Engine;

namespace Orvex;

/// <summary>Points the tutorial's finger at a HUD element, playing a gesture of its animation (its default when none).</summary>
public sealed class TutoFinger : ATuto
{
    public Transform? position;

    public string gesture = "";

    public override void Start() => TutorialManager.Instance.DisplayFinger(position!, gesture);

    public override void End()
    {
        if (TutorialManager.exists)
        {
            TutorialManager.Instance.HideFinger();
        }
    }
}
