namespace Orvex.Engine;

public interface IDragHandler
{
    /// <summary>The pointer that went down on the element moved.</summary>
    void OnDrag(PointerData data);
}
