using Orvex.Engine;

namespace Orvex;

/// <summary>
/// A rectangle of the HUD that republishes the pointer-down, drag and pointer-up notifications it
/// receives, with their phase, while it is controllable (which follows the game state: only while playing).
/// </summary>
public class InputArea : OVBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The phase of a gesture.</summary>
    public enum State
    {
        Began = 0,
        Executing = 1,
        Ended = 2,
    }

    /// <summary>Gate for all input; other components switch it directly.</summary>
    public bool isControllable { get; set; } = true;

    /// <summary>Every accepted pointer notification with its phase; positions in screen pixels from the bottom-left.</summary>
    public event Action<PointerData, State>? onInputChanged;

    protected override void OnCreate()
    {
        base.OnCreate();
        game.onStateChange += OnStateChanged;
    }

    public virtual void OnPointerDown(PointerData eventData) => Publish(eventData, State.Began);

    public virtual void OnDrag(PointerData eventData) => Publish(eventData, State.Executing);

    public virtual void OnPointerUp(PointerData eventData) => Publish(eventData, State.Ended);

    private void Publish(PointerData eventData, State state)
    {
        if (isControllable)
        {
            onInputChanged?.Invoke(eventData, state);
        }
    }

    private void OnStateChanged(Game.States state) => isControllable = state == Game.States.Playing;
}
