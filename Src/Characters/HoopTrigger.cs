using Orvex.Engine;

namespace Orvex;

/// <summary>Marks a trigger volume of a hoop; scoring goes through the dunk alone, so it reacts to nothing.</summary>
public class HoopTrigger : OVBehaviour
{
    [Setting]
    private Hoop? _parent;

    public Hoop? parent => _parent;

    protected override void OnTriggerEnter(Collider other)
    {
    }
}
