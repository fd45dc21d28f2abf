namespace Orvex;

/// <summary>Moves the tutorial on after a time of game time, whatever group is live by then.</summary>
public sealed class TutoTimed : ATuto
{
    public float time;

    private static readonly Action NEXT = TutorialManager.Next;

    public override void Start() => TutorialManager.Instance.InvokeCallback(time, NEXT);
}
