namespace Orvex;

/// <summary>Waits for a raise of an event channel (a trigger zone, the first touch of the stick).</summary>
public sealed class TutoEvent : ATuto
{
    public EventSO? eventSO;

    // Made with the step, so its first start in play allocates nothing.
    private readonly Action _onEvent;

    public TutoEvent() => _onEvent = OnEventSO;

    public override void Start() => eventSO!.AddListener(_onEvent);

    public override void End() => eventSO!.RemoveListener(_onEvent);

    private void OnEventSO() => TutorialManager.Next();
}
