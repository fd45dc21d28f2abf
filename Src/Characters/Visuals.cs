using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The look of a character, on its skin: the renderers, trails, ragdoll and the hand the ball is held at,
/// with the visual operations the game needs (hit blinking, material swaps, colour variants, trails).
/// </summary>
public class Visuals : OVBehaviour
{
    /// <summary>Value of "CrowdControl" that matches no crowd-control kind: no pose at start.</summary>
    private const float NO_CROWD_CONTROL = 99999f;

    /// <summary>The character's animation state machine.</summary>
    public Animator animator = null!;

    public Ragdoll ragdoll = null!;

    /// <summary>The hand point the ball is parented to while held.</summary>
    public Transform ballPivot = null!;

    /// <summary>Trails switched on in the air and on death.</summary>
    [Setting]
    private TrailRenderer[] _trails = Array.Empty<TrailRenderer>();

    /// <summary>Every renderer the operations change; the first carries the skin's main material.</summary>
    [Setting]
    private Renderer[] _renderers = Array.Empty<Renderer>();

    private Material[][]? _remembered;
    private List<(Material material, Material[][] slots)>? _swaps;
    private RoutineHandle _restore;
    private Action? _restoreMaterials;

    protected override void OnCreate()
    {
        base.OnCreate();
        animator.SetFloat("CrowdControl", NO_CROWD_CONTROL);
        // A renderer's own material copies are made on first use: make them at spawn, not at the first hit.
        foreach (Renderer r in _renderers)
        {
            _ = r.materials;
        }
        // Bind both character controllers' clips at spawn, so the swap on a pick-up costs nothing in play.
        ResourcesManager? resources = resourcesManager;
        if (resources != null)
        {
            animator.Prepare(resources.animatorCharacter);
            animator.Prepare(resources.animatorCharacterBall);
        }
    }

    public void SetChroma(ChromaSO chromaSO) => chromaSO.SetChroma(_renderers);

    /// <summary>Takes a palette set by <see cref="SetChroma"/> off again (a pooled shadow clone changing sides).</summary>
    public void UnsetChroma(ChromaSO chromaSO) => chromaSO.UnsetChroma(_renderers);

    public void SetSkinColor(Color color)
    {
        Material[] materials = _renderers[0].materials;
        materials[0].SetMainColor(color);
        _renderers[0].materials = materials;
    }

    public void SetTrails(bool emitting)
    {
        foreach (TrailRenderer trail in _trails)
        {
            trail.emitting = emitting;
        }
    }

    /// <summary>Every slot of every renderer gets <paramref name="newMaterial"/>, for good.</summary>
    public void ChangeMaterials(Material newMaterial)
    {
        // The materials given up for good take their flashes with them: a loop on a material nothing shows
        // would run until the world ends.
        StopFlashes();
        Material[][] slots = SlotsOf(newMaterial);
        for (int i = 0; i < _renderers.Length; i++)
        {
            _renderers[i].materials = slots[i];
        }
    }

    /// <summary>
    /// Every slot gets <paramref name="newMaterial"/> for <paramref name="duration"/> seconds of game time, then the
    /// previous materials come back. A swap made while another runs restarts the time and still gives back the
    /// materials from before the first one.
    /// </summary>
    public void ChangeMaterials(Material newMaterial, float duration)
    {
        if (_restore.isDone)
        {
            _remembered ??= new Material[_renderers.Length][];
            for (int i = 0; i < _renderers.Length; i++)
            {
                _remembered[i] = _renderers[i].materials;
            }
        }
        Material[][] slots = SlotsOf(newMaterial);
        for (int i = 0; i < _renderers.Length; i++)
        {
            _renderers[i].materials = slots[i];
        }
        _restore.Stop();
        _restore = InvokeCallback(duration, _restoreMaterials ??= RestoreMaterials);
    }

    private void RestoreMaterials()
    {
        for (int i = 0; i < _renderers.Length; i++)
        {
            _renderers[i].materials = _remembered![i];
        }
    }

    // The swapped-in copies are made once per material (a skill's look, the death look) and reused by
    // later swaps, and by later lives of a character taken again from a pool.
    private Material[][] SlotsOf(Material material)
    {
        _swaps ??= new List<(Material material, Material[][] slots)>(2);
        foreach ((Material m, Material[][] slots) in _swaps)
        {
            if (m == material)
            {
                return slots;
            }
        }
        var made = new Material[_renderers.Length][];
        for (int i = 0; i < _renderers.Length; i++)
        {
            made[i] = Filled(_renderers[i].sharedMaterials.Length, material);
        }
        _swaps.Add((material, made));
        return made;
    }

    // One instance per slot, so that a blink on one character never reaches the shared asset.
    private static Material[] Filled(int count, Material material)
    {
        var slots = new Material[count];
        for (int i = 0; i < count; i++)
        {
            slots[i] = new Material(material);
        }
        return slots;
    }

    /// <summary>Every material flashes its emission to <paramref name="emission"/> and back, until <see cref="StopBlink"/>.</summary>
    public void Blink(Color emission, float blinkSpeed)
    {
        foreach (Renderer r in _renderers)
        {
            foreach (Material m in r.materials)
            {
                Tweens.Kill(m);
                m.EnableKeyword(Material.EMISSION_KEYWORD);
                m.TweenColor(emission, Material.EMISSION_COLOR_PROPERTY, blinkSpeed).SetEase(Ease.Flash).SetLoops(-1, LoopType.Yoyo);
            }
        }
    }

    // A character that goes (a round's reset, a body destroyed) stops the flashes of every material it had.
    protected override void OnDestroyNotQuitting()
    {
        StopFlashes();
        base.OnDestroyNotQuitting();
    }

    private void StopFlashes()
    {
        foreach (Renderer r in _renderers)
        {
            foreach (Material m in r.materials)
            {
                Tweens.Kill(m);
            }
        }
        if (_remembered != null)
        {
            foreach (Material[] slots in _remembered)
            {
                foreach (Material m in slots)
                {
                    Tweens.Kill(m);
                }
            }
        }
    }

    public void StopBlink()
    {
        foreach (Renderer r in _renderers)
        {
            foreach (Material m in r.materials)
            {
                Tweens.Kill(m);
                m.SetColor(Material.EMISSION_COLOR_PROPERTY, Color.black);
            }
        }
    }
}
