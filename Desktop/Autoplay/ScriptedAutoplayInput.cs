using System.Numerics;
using Orvex.Engine;

namespace Orvex.Desktop.Autoplay;

/// <summary>The headless finger: queues the bot's pointer notifications on the platform's scripted input.</summary>
public sealed class ScriptedAutoplayInput : IAutoplayInput
{
    private readonly ScriptedInput _input;

    public ScriptedAutoplayInput(ScriptedInput input) => _input = input;

    public void PointerDown(Vector2 position, int pointerId) => _input.PointerDown(position, pointerId);

    public void PointerMove(Vector2 position, int pointerId) => _input.PointerMove(position, pointerId);

    public void PointerUp(Vector2 position, int pointerId) => _input.PointerUp(position, pointerId);
}
