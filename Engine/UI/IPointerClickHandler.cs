namespace Orvex.Engine;

public interface IPointerClickHandler
{
    /// <summary>The pointer went down and was released over the element.</summary>
    void OnPointerClick(PointerData data);
}
