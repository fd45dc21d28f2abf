using System.Numerics;

namespace Orvex.Desktop.Autoplay;

/// <summary>Where the bot's finger goes: pointer notifications in screen pixels (origin bottom-left), delivered with the next frame.</summary>
public interface IAutoplayInput
{
    void PointerDown(Vector2 position, int pointerId);

    void PointerMove(Vector2 position, int pointerId);

    void PointerUp(Vector2 position, int pointerId);
}
