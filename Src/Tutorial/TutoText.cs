using Orvex.Engine;

namespace Orvex;

/// <summary>Types an instruction, at the text's home or at a HUD element.</summary>
public sealed class TutoText : ATuto
{
    public string text = "";

    public bool changePosition;

    public Transform? position;

    public override void Start() => TutorialManager.Instance.DisplayText(text, changePosition ? position : null);

    public override void End()
    {
        if (TutorialManager.exists)
        {
            TutorialManager.Instance.HideText();
        }
    }
}
