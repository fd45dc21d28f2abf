using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>
/// On an effect template: raises its cue where the copy appears, each time it is shown (a pooled copy is
/// shown again on every spawn). It sounds on the copy's first frame, so copies made and put to rest at once
/// (a pool warming up) stay silent.
/// </summary>
public class SoundEmitter : Component
{
    public string cue = "";

    private bool _pending;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _pending = true;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        _pending = false;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (_pending)
        {
            _pending = false;
            SoundManager.Cue(cue, transform.position);
        }
    }
}
