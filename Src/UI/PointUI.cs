using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>One ball marker of a score row.</summary>
public class PointUI : OVBehaviour
{
    [Setting]
    private Image? _iBall;

    /// <summary>Lights the marker: it swells and settles while its picture becomes fully opaque.</summary>
    public void Score()
    {
        transform.TweenPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.25f, 1, 1f);
        _iBall!.TweenFade(1f, 0.25f).SetEase(Ease.OutExpo);
    }

    public void SetColor(Color color) => _iBall!.color = color;
}
