using System.Numerics;
using Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>The state of the devices at the start of a frame, read from the window (or scripted by tests).</summary>
public interface IRawInput
{
    /// <summary>The mouse in window pixels, origin at the top-left.</summary>
    Vector2 mousePosition { get; }

    bool mouseDown { get; }

    bool IsKeyDown(Key key);

    /// <summary>The first gamepad's left stick, x right and y up, each -1 to 1; zero without a pad.</summary>
    Vector2 leftStick { get; }

    /// <summary>The pad's south face button (the skill in play, the main button in the menus).</summary>
    bool padSouthDown { get; }

    /// <summary>The pad's east face button (back).</summary>
    bool padEastDown { get; }

    /// <summary>The pad's left and right shoulder buttons (the carousel's arrows).</summary>
    bool padLeftShoulderDown { get; }

    bool padRightShoulderDown { get; }

    /// <summary>The next character typed since the last frame, or 0.</summary>
    int NextTypedCharacter();
}
