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

    // The renderers' own material copies made at creation, before any palette: a look shown again starts from them.
    private Material[][] _own = Array.Empty<Material[]>();
    // Every material copy this look wears (own, palettes', the permanent one) with its emission as made,
    // which a blink changes: a look shown again glows as a new one would.
    private readonly List<(Material material, bool on, Color color)> _made = new();
    // Per palette, the slots it gives each renderer: made once per look, so a palette costs nothing at a respawn.
    private readonly List<(ChromaSO chroma, Material[][] slots)> _palettes = new(1);
    private Material? _permanentMaterial;
    private Material[][]? _permanentSlots;
    private Material[][]? _remembered;
    private Material? _swapMaterial;
    private Material[][]? _swapSlots;
    private RoutineHandle _restore;
    private Action? _restoreMaterials;

    protected override void OnCreate()
    {
        base.OnCreate();
        animator.SetFloat("CrowdControl", NO_CROWD_CONTROL);
        // A renderer's own material copies are made on first use: make them at spawn, not at the first hit.
        _own = new Material[_renderers.Length][];
        for (int i = 0; i < _renderers.Length; i++)
        {
            _own[i] = _renderers[i].materials;
            Made(_own[i]);
        }
        // Bind both character controllers' clips at spawn, so the swap on a pick-up costs nothing in play.
        ResourcesManager? resources = resourcesManager;
        if (resources != null)
        {
            animator.Prepare(resources.animatorCharacter);
            animator.Prepare(resources.animatorCharacterBall);
        }
    }

    /// <summary>Wears the palette: its swaps applied to the look's own materials (the first time, copies of the palette's materials are made).</summary>
    public void SetChroma(ChromaSO chromaSO)
    {
        Material[][] slots = Palette(chromaSO);
        for (int i = 0; i < _renderers.Length; i++)
        {
            _renderers[i].materials = slots[i];
        }
    }

    /// <summary>Takes a palette set by <see cref="SetChroma"/> off again: the look's own materials come back.</summary>
    public void UnsetChroma(ChromaSO chromaSO) => WearOwn();

    private void WearOwn()
    {
        for (int i = 0; i < _renderers.Length; i++)
        {
            _renderers[i].materials = _own[i];
        }
    }

    private Material[][] Palette(ChromaSO chromaSO)
    {
        foreach ((ChromaSO chroma, Material[][] slots) in _palettes)
        {
            if (chroma == chromaSO)
            {
                return slots;
            }
        }
        var made = new Material[_renderers.Length][];
        for (int i = 0; i < _renderers.Length; i++)
        {
            made[i] = chromaSO.Swapped(_own[i], unset: false);
            Made(made[i]);
        }
        _palettes.Add((chromaSO, made));
        return made;
    }

    /// <summary>
    /// Makes now what wearing <paramref name="palette"/> and the permanent <paramref name="permanent"/> will
    /// need, so that a respawn and a death in play allocate nothing.
    /// </summary>
    public void PrepareLook(ChromaSO? palette, Material? permanent)
    {
        if (palette != null)
        {
            Palette(palette);
        }
        if (permanent != null)
        {
            PermanentSlots(permanent);
        }
    }

    /// <summary>
    /// Back to how a new copy looks, while out of the scene: its own materials without palette, blink or
    /// swap, no trail points, the animation machine at its start with no crowd-control pose, the bones
    /// back in the animation's hands. Content flags (trails emitting, bodies off) are the template's by then.
    /// </summary>
    public void ResetLook()
    {
        _restore.Stop();
        _restore = default;
        WearOwn();
        // Whatever was blinking (the own materials, a palette's, a swap's) stops and glows as made.
        foreach ((Material material, bool on, Color color) in _made)
        {
            Tweens.Kill(material);
            if (on)
            {
                material.EnableKeyword(Material.EMISSION_KEYWORD);
            }
            else
            {
                material.DisableKeyword(Material.EMISSION_KEYWORD);
            }
            material.SetColor(Material.EMISSION_COLOR_PROPERTY, color);
        }
        foreach (TrailRenderer trail in _trails)
        {
            trail.Clear();
        }
        animator.Restart(animator.runtimeAnimatorController);
        animator.SetFloat("CrowdControl", NO_CROWD_CONTROL);
        ragdoll.Rest();
    }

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
        Material[][] slots = PermanentSlots(newMaterial);
        for (int i = 0; i < _renderers.Length; i++)
        {
            _renderers[i].materials = slots[i];
        }
    }

    // The copies are made once per look and material (the dead one, every death of this look).
    private Material[][] PermanentSlots(Material material)
    {
        if (_permanentMaterial != material || _permanentSlots == null)
        {
            _permanentMaterial = material;
            _permanentSlots = new Material[_renderers.Length][];
            for (int i = 0; i < _renderers.Length; i++)
            {
                _permanentSlots[i] = Filled(_own[i].Length, material);
                Made(_permanentSlots[i]);
            }
        }
        return _permanentSlots;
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
        // The swapped-in copies are made once per material and reused by later swaps.
        if (_swapMaterial != newMaterial || _swapSlots == null)
        {
            _swapMaterial = newMaterial;
            _swapSlots = new Material[_renderers.Length][];
            for (int i = 0; i < _renderers.Length; i++)
            {
                _swapSlots[i] = Filled(_renderers[i].sharedMaterials.Length, newMaterial);
                Made(_swapSlots[i]);
            }
        }
        for (int i = 0; i < _renderers.Length; i++)
        {
            _renderers[i].materials = _swapSlots[i];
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

    private void Made(Material[] slots)
    {
        foreach (Material m in slots)
        {
            bool known = false;
            foreach ((Material material, bool _, Color _) in _made)
            {
                known |= material == m;
            }
            if (!known)
            {
                _made.Add((m, m.IsKeywordEnabled(Material.EMISSION_KEYWORD), m.GetColor(Material.EMISSION_COLOR_PROPERTY)));
            }
        }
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
