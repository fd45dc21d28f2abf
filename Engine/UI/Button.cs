namespace Orvex.Engine;

/// <summary>
/// A clickable control: a click (pointer down and up over it) or its <see cref="shortcut"/> key runs
/// <see cref="onClick"/> and then the content-wired <see cref="calls"/>. While not interactable it
/// ignores both and tints its graphic with <see cref="disabledColor"/>; it still covers what is below it.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>The graphic tinted by the button's state (the image on the same object when not set).</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>A key that clicks the button while it is active, interactable and on a shown canvas.</summary>
    public Key shortcut = Key.None;

    /// <summary>Calls wired in content, run after the code listeners.</summary>
    public List<UICall> calls = new();

    private bool _pressed;

    [field: Setting]
    public bool interactable
    {
        get;
        set
        {
            field = value;
            if (!value)
            {
                _pressed = false;
            }
            RefreshTint();
        }
    } = true;

    /// <summary>Listeners added by code.</summary>
    public UIEvent onClick { get; } = new();

    protected internal override void OnCreate()
    {
        targetGraphic ??= GetComponent<Graphic>();
        RefreshTint();
    }

    protected internal override void OnDisabled()
    {
        _pressed = false;
        RefreshTint();
    }

    public void OnPointerDown(PointerData data)
    {
        if (interactable)
        {
            _pressed = true;
            RefreshTint();
        }
    }

    public void OnPointerUp(PointerData data)
    {
        _pressed = false;
        RefreshTint();
    }

    public void OnPointerClick(PointerData data)
    {
        if (interactable && isActiveAndEnabled)
        {
            Press();
        }
    }

    /// <summary>Runs the click listeners as a click would (whatever the state); the event system's clicks and shortcuts check the state first.</summary>
    public void Press()
    {
        sceneObject.world?.ui.RaiseButtonPressed(this);
        onClick.Invoke();
        for (int i = 0; i < calls.Count; i++)
        {
            calls[i].Invoke();
        }
    }

    private void RefreshTint()
    {
        if (targetGraphic != null)
        {
            targetGraphic.tint = !interactable ? disabledColor : _pressed ? pressedColor : normalColor;
        }
    }
}
