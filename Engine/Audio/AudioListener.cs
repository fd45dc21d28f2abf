using System.Numerics;

namespace Orvex.Engine;

/// <summary>The ears of the scene, usually on the camera: 3D sources are heard from its pose.</summary>
public sealed class AudioListener : Component
{
    private static readonly WorldLocal<AudioListener> CURRENT = new();

    private Vector3 _pushedPosition = new(float.NaN);
    private Quaternion _pushedRotation;

    /// <summary>The listener heard from: the one enabled last.</summary>
    public static AudioListener? current => CURRENT.value is { } l && Alive(l) && l.isActiveAndEnabled ? l : null;

    protected internal override void OnEnabled()
    {
        CURRENT.value = this;
        Push();
    }

    protected internal override void OnDisabled()
    {
        if (CURRENT.value == this)
        {
            CURRENT.value = null;
        }
    }

    protected internal override void OnAfterFrame()
    {
        if (CURRENT.value == this)
        {
            Push();
        }
    }

    private void Push()
    {
        Vector3 p = transform.position;
        Quaternion r = transform.rotation;
        if (p == _pushedPosition && r == _pushedRotation)
        {
            return;
        }
        _pushedPosition = p;
        _pushedRotation = r;
        world.platform.audio.SetListener(p, r);
    }
}
