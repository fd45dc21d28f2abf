using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// One pointer notification as delivered to UI handlers: positions in screen pixels, origin at the
/// bottom-left, x to the right, y up.
/// </summary>
/// <param name="position">Where the pointer is now.</param>
/// <param name="delta">Movement since the last notification of this pointer.</param>
/// <param name="pressPosition">Where the pointer went down.</param>
/// <param name="pointerId">Which pointer (finger) it is.</param>
public readonly record struct PointerData(Vector2 position, Vector2 delta, Vector2 pressPosition, int pointerId);
