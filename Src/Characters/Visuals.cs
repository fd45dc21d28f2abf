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
    // Every material copy this look wears (own, palettes', swaps') with its emission as made, which a blink
    // changes: a look shown again glows as a new one would.
    private readonly List<(Material material, bool on, Color color)> _made = new();
    // Per palette, the slots it gives each renderer: made once per look, so a palette costs nothing at a respawn.
    private readonly List<(ChromaSO chroma, Material[][] slots)> _palettes = new(1);
    private Material[][]? _remembered;
    private List<(Material material, Material[][] slots)>? _swaps;
    private RoutineHandle _restore;
    // Made with the copy, so the first call in play allocates nothing.
    private readonly Action _restoreMaterials;

    public Visuals()
    {
        _restoreMaterials = RestoreMaterials;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        animator.SetFloat("CrowdControl", NO_CROWD_CONTROL);
        // A renderer's own material copies are made on first use: make them at spawn, not at the first hit.
        _own = new Material[_renderers.Length][];
        // Room for the own materials, a palette's and two swaps' (the dead look, a skill's) without regrowing.
        _made.Capacity = 4 * _renderers.Length + 4;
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
            // The dead look too: a character copied in play (none was ready in the pool) dies without making it.
            if (resources.deadMaterial != null)
            {
                SlotsOf(resources.deadMaterial);
            }
        }
        // The ball is parented to the hand at each pick-up: its place there is made now.
        if (ballPivot != null)
        {
            ballPivot.ReserveChildren(ballPivot.childCount + 1);
        }
        // What the skin's skill changes on the look is made with it too (a see-through material's copies).
        GetComponentInParent<Skin>()?.skill?.PrepareLook(this);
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

    /// <summary>Takes a palette set by <see cref="SetChroma"/> off again (a pooled shadow clone changing sides): the look's own materials come back.</summary>
    public void UnsetChroma() => WearOwn();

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
            made[i] = chromaSO.Swapped(_own[i]);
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
            SlotsOf(permanent);
        }
    }

    /// <summary>Makes now what a timed swap to <paramref name="material"/> (<see cref="ChangeMaterials(Material, float)"/>) will need, so a skill's first use in play allocates nothing.</summary>
    public void PrepareSwap(Material? material)
    {
        if (material == null)
        {
            return;
        }
        SlotsOf(material);
        _remembered ??= new Material[_renderers.Length][];
    }

    /// <summary>
    /// Back to how a new copy looks, while out of the scene: its own materials without palette, flash or
    /// swap, no trail points, the animation machine at its start with no crowd-control pose, the bones
    /// without speed. Content flags (trails emitting, bodies off) are the template's by then.
    /// </summary>
    public void ResetLook()
    {
        _restore.Stop();
        _restore = default;
        WearOwn();
        // Whatever was flashing (the own materials, a palette's, a swap's) stops and glows as made.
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
        _restore = InvokeCallback(duration, _restoreMaterials);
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
            made[i] = Filled(_own[i].Length, material);
            Made(made[i]);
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

    // A look put away in a pool stops flashing too: its loops would run on while it rests.
    protected override void OnDisabled()
    {
        StopFlashes();
        base.OnDisabled();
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
            // Made ahead of a first swap, it holds nothing yet.
            foreach (Material[]? slots in _remembered)
            {
                foreach (Material m in slots ?? Array.Empty<Material>())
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
