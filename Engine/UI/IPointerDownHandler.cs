namespace Orvex.Engine;

public interface IPointerDownHandler
{
    /// <summary>The pointer went down on the element (or on a child that does not handle it).</summary>
    void OnPointerDown(PointerData data);
}
