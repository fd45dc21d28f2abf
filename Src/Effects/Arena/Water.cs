using System.Numerics;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex;

/// <summary>Deep water: its surface scrolls steadily, and a character that falls in drowns.</summary>
public class Water : OVBehaviour
{
    public const float DROWN = 999f;

    public MeshRenderer? meshRenderer;

    private Material? _surface;

    // With the court's build: the renderer's own copy of the surface, which the scroll animates.
    protected override void OnCreate()
    {
        base.OnCreate();
        _surface = meshRenderer?.material;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _surface?.TweenOffset(new Vector2(-1f, -1f), 15f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.sceneObject.CompareTag(Character.TAG_PLAYER) && other.GetComponent<Character>() is Character character)
        {
            SoundManager.Cue("Splash", character.transform.position);
            character.TakeDamages(character, DROWN);
        }
    }
}
