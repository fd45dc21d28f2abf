using Orvex.Engine;

namespace Orvex;

/// <summary>
/// A trigger relay: a character's collider entering the volume raises the event channel with that collider as
/// payload. Tutorials and level scripts listen on the channel; the relay knows none of them.
/// </summary>
public class TriggerEvent : OVBehaviour
{
    [Setting]
    private EventSO? _event;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.sceneObject.tag == "Player")
        {
            _event?.Invoke(other);
        }
    }
}
