namespace Orvex;

/// <summary>Waits for a raise of an event channel (a trigger zone, the first touch of the stick).</summary>
public sealed class TutoEvent : ATuto
{
    public EventSO? eventSO;

    private Action? _onEvent;

    public override void Start()
    {
        _onEvent ??= OnEventSO;
        eventSO!.AddListener(_onEvent);
    }

    public override void End()
    {
        if (_onEvent != null)
        {
            eventSO!.RemoveListener(_onEvent);
        }
    }

    private void OnEventSO() => TutorialManager.Next();
}
