using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>Turns its object endlessly about the vertical axis: 90 degrees every 2 seconds of game time.</summary>
public class Rotate : OVBehaviour
{
    protected override void OnCreate()
    {
        base.OnCreate();
        transform.TweenRotate(new Vector3(0f, -90f, 0f), 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }
}
