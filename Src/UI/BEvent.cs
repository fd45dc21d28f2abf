using System.Diagnostics.CodeAnalysis;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// A button wrapper with its own click event. Subclasses intercept the dispatch by overriding
/// <see cref="OnClick"/>; calling the base raises the event.
/// </summary>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "The event and its raiser are named as the game names them.")]
public class BEvent : OVBehaviour
{
    public Button? button;

    protected event Action? onClick;

    protected override void OnCreate()
    {
        base.OnCreate();
        button!.onClick.AddListener(OnClick);
    }

    public void AddListener(Action listener) => onClick += listener;

    public void RemoveListener(Action listener) => onClick -= listener;

    protected virtual void OnClick() => onClick?.Invoke();
}
