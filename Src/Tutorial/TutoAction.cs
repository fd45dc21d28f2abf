using Orvex.Engine;

namespace Orvex;

/// <summary>Raises an event when the step starts: code listeners on <see cref="action"/>, then the content-wired calls.</summary>
public sealed class TutoAction : ATuto
{
    public UIEvent action { get; } = new();

    public List<UICall> calls = new();

    public override void Start()
    {
        action.Invoke();
        foreach (UICall call in calls)
        {
            call.Invoke();
        }
    }
}
