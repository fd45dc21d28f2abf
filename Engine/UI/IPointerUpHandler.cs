namespace Orvex.Engine;

public interface IPointerUpHandler
{
    /// <summary>The pointer that went down on the element was released, wherever it is now.</summary>
    void OnPointerUp(PointerData data);
}
