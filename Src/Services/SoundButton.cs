using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>On a button's object: the cue its presses raise instead of the sound manager's click (empty: silent).</summary>
public class SoundButton : Component
{
    public string cue = "";
}
