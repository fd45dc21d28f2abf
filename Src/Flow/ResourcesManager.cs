namespace Orvex;

/// <summary>Level maps and the shared templates and assets.</summary>
public class ResourcesManager : OVBehaviour
{
    protected override void OnCreate()
    {
        base.OnCreate();
        resourcesManager = this;
    }
}
