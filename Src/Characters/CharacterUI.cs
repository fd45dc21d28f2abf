/*
 * Switches the object on or off, restarting the arrow's endless bob on show and ending it on hide.
 */
using Orvex.Engine;

namespace Orvex;

/// <summary>A bobbing arrow above a character.</summary>
public class CharacterUI : OVBehaviour
{
    [Setting]
    private RectTransform arrow = null!;

    public void SetActive(bool value)
    {
        sceneObject.SetActive(value);
        // Without this, a repeated show would stack a second endless tween on the arrow.
        Tweens.Kill(arrow, complete: true);
        if (value)
        {
            arrow.TweenAnchorPosY(-3f, 0.25f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
    }
}
