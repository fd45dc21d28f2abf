using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// On the camera: fades out the scenery standing between the camera and the user's character, and puts
/// it back once the view is clear.
/// </summary>
public class SeeThrough : OVBehaviour
{
    public const int MAX_HITS = 10;
    public const float FADED_ALPHA = 0.15f;
    public const float FADE_TIME = 0.5f;
    public const string DONT_HIDE = "DontHide";

    public LayerMask mask;
    public bool active = true;
    public Material? genericFadedMat;
    public Material? genericOpaqueMat;

    private readonly List<Transform> _toUnFade = new(MAX_HITS);
    private readonly List<Transform> _faded = new(MAX_HITS);
    private readonly RaycastHit[] _hits = new RaycastHit[MAX_HITS];
    private readonly List<Renderer> _renderers = new(8);

    /// <summary>A renderer's faded and opaque materials, made the first time it stands in the way on this map.</summary>
    private sealed class Looks
    {
        public required Material[] faded;
        public required Material[] opaque;
        public required Color[] colors;
    }

    private readonly Dictionary<Renderer, Looks> _looks = new();
    private Map? _looksMap;

    protected override void OnCreate()
    {
        base.OnCreate();
        game.onStateChange += OnStateChanged;
    }

    /// <summary>
    /// Makes the looks of every renderer that can come between the camera and the user on a court being built
    /// (its colliders on the mask's layers), so that fading during play makes nothing.
    /// </summary>
    public void Prepare(Map map)
    {
        if (genericFadedMat == null || genericOpaqueMat == null)
        {
            return;
        }
        LooksFor(map);
        foreach (Collider c in map.GetComponentsInChildren<Collider>(true))
        {
            SceneObject o = c.sceneObject;
            if ((mask.value & (1 << o.layer)) == 0 || o.CompareTag(DONT_HIDE))
            {
                continue;
            }
            _renderers.Clear();
            o.GetComponentsInChildren(_renderers, includeInactive: true);
            foreach (Renderer r in _renderers)
            {
                if (!_looks.ContainsKey(r))
                {
                    _looks.Add(r, LooksOf(r));
                }
            }
        }
        _renderers.Clear();
    }

    private void OnStateChanged(Game.States state)
    {
        if (state == Game.States.Home)
        {
            // The map with its scenery is going away: forget, without touching materials.
            _toUnFade.Clear();
            _faded.Clear();
            _looks.Clear();
            _looksMap = null;
        }
    }

    protected override void OnAfterFrame()
    {
        // Every faded object is a candidate for restoring; those still in the way are kept. Switched off,
        // nothing is kept, so everything faded comes back.
        _toUnFade.AddRange(_faded);
        if (active)
        {
            HideObjects();
        }
        RevealOthers();
    }

    private void HideObjects()
    {
        Character? character = Alive(player) ? player.character : null;
        if (!Alive(character))
        {
            return;
        }
        Vector3 origin = transform.position;
        Vector3 target = character.transform.position + MathX.up * 0.5f;
        Vector3 d = target - origin;
        float dist = d.Length();
        if (dist <= 0f)
        {
            return;
        }
        // The ray runs all the way to the character, however far back the camera stands.
        int n = world.physics.RaycastNonAlloc(origin, d / dist, _hits, dist, mask.value);
        for (int i = 0; i < n; i++)
        {
            RaycastHit hit = _hits[i];
            Transform? t = hit.transform;
            // A court being replaced still stands in the physics until the end of its last frame: its scenery is
            // not faded (its looks were never made, and it is not drawn again).
            if (t == null || hit.distance >= dist || t.sceneObject.CompareTag(DONT_HIDE) || t.sceneObject.isGoing)
            {
                continue;
            }
            if (_faded.Contains(t))
            {
                _toUnFade.Remove(t);
            }
            else
            {
                _faded.Add(t);
                Fade(t);
            }
        }
    }

    private void RevealOthers()
    {
        for (int i = 0; i < _toUnFade.Count; i++)
        {
            Transform t = _toUnFade[i];
            _faded.Remove(t);
            UnFade(t);
        }
        _toUnFade.Clear();
    }

    private void Fade(Transform t) => Swap(t, fade: true);

    private void UnFade(Transform t) => Swap(t, fade: false);

    private void Swap(Transform t, bool fade)
    {
        if (!Alive(t))
        {
            return;
        }
        LooksFor(game.map);
        _renderers.Clear();
        t.sceneObject.GetComponentsInChildren(_renderers);
        foreach (Renderer r in _renderers)
        {
            if (!_looks.TryGetValue(r, out Looks? looks))
            {
                looks = LooksOf(r);
                _looks.Add(r, looks);
            }
            if (fade)
            {
                for (int i = 0; i < looks.faded.Length; i++)
                {
                    Material m = looks.faded[i];
                    Tweens.Kill(m);
                    m.SetMainColor(looks.colors[i]);
                    m.TweenFade(FADED_ALPHA, FADE_TIME).SetEase(Ease.Linear);
                }
            }
            r.materials = fade ? looks.faded : looks.opaque;
        }
        _renderers.Clear(); // a scratch list: holding on to the renderers would keep their court reachable
    }

    // The looks kept are those of one map's scenery: another map's drops them.
    private void LooksFor(Map? map)
    {
        if (_looksMap != map)
        {
            _looks.Clear();
            _looksMap = map;
        }
    }

    /// <summary>Copies of the generic faded and opaque materials with the colour and texture of each of the renderer's own.</summary>
    private Looks LooksOf(Renderer r)
    {
        // Read from the shared ones: a renderer keeps drawing with them (and batching) until it is first faded.
        Material[] current = r.sharedMaterials;
        var looks = new Looks { faded = new Material[current.Length], opaque = new Material[current.Length], colors = new Color[current.Length] };
        for (int i = 0; i < current.Length; i++)
        {
            Color color = current[i].color;
            Texture? texture = current[i].GetTexture(Material.MAIN_TEX_PROPERTY);
            looks.colors[i] = color;
            looks.faded[i] = Copy(genericFadedMat!, texture, color);
            looks.opaque[i] = Copy(genericOpaqueMat!, texture, color);
        }
        return looks;
    }

    private static Material Copy(Material template, Texture? texture, Color color)
    {
        var m = new Material(template);
        m.SetTexture(Material.MAIN_TEX_PROPERTY, texture);
        m.SetMainColor(color);
        return m;
    }
}
