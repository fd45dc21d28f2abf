using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>A blocking overlay shown while the device has no network.</summary>
public class NoInternetManager : BaseManager
{
    /// <summary>The overlay's scene object.</summary>
    public SceneObject? canvas;

    protected override void OnCreate()
    {
        base.OnCreate();
        canvas?.SetActive(false);
    }

    /// <summary>Shows the overlay exactly when the network is unreachable.</summary>
    public void CheckInternet() => canvas?.SetActive(!world.platform.system.isNetworkReachable);

    public bool isShown => canvas != null && canvas.activeSelf;
}
