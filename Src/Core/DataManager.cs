namespace Orvex;

/// <summary>The game's persistent data.</summary>
public class DataManager : OVBehaviour
{
    protected override void OnCreate()
    {
        base.OnCreate();
        dataManager = this;
    }
}
