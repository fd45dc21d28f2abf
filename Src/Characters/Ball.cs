using System.Numerics;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex;

/// <summary>
/// The match ball: free (a normal physics body with a trail), held (passive, carried by a character's hand),
/// or thrown down through a hoop by a dunk.
/// </summary>
public class Ball : OVBehaviour
{
    private const float THROW_GHOST_TIME = 0.25f;
    private const float PUFF_SCALE = 0.25f;

    [Setting]
    private Body _rb = null!;

    [Setting]
    private SphereCollider _collider = null!;

    [Setting]
    private SquashStretch _squash = null!;

    [Setting]
    private TrailRenderer _trail = null!;

    private Action? _enableCollider;
    private int _groundLayer;

    /// <summary>The character that last took the ball; never cleared.</summary>
    public Character? lastCharacter { get; set; }

    public float radius => _collider.radius;

    /// <summary>A ball kept from an earlier point starts over, while out of the scene: nobody's, still, without a trail. Its content is the template's again by then.</summary>
    public void ResetForReuse()
    {
        lastCharacter = null;
        _rb.velocity = Vector3.Zero;
        _rb.angularVelocity = Vector3.Zero;
        _trail.Clear();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _enableCollider = EnableCollider;
        _groundLayer = Layers.NameToLayer("Ground");
    }

    /// <summary>True: a free physics object; false: passive (kinematic, no collider, no trail). The velocity is zeroed either way.</summary>
    public void SetActive(bool value)
    {
        _rb.velocity = Vector3.Zero;
        _trail.emitting = value;
        _rb.isKinematic = !value;
        _collider.enabled = value;
        SetSquashStretch(value);
    }

    /// <summary>The ball leaves play with what holds it (a look going back to its pool): the match keeps it for a later spawn, or it is destroyed.</summary>
    public void LeavePlay()
    {
        if (game.map?.gameMode is MatchGM mode && mode.TakeBack(this))
        {
            return;
        }
        Destroy(sceneObject);
    }

    public void SetSquashStretch(bool value)
    {
        _squash.enableSquash = value;
        _squash.enableStretch = value;
    }

    /// <summary>Frees the ball and sends it along <paramref name="direction"/> (its length is the speed); it touches nothing for 0.25 s.</summary>
    public void Throw(Vector3 direction)
    {
        SetActive(true);
        _collider.enabled = false;
        InvokeCallback(THROW_GHOST_TIME, _enableCollider!);
        _rb.AddForce(direction, ForceMode.VelocityChange);
    }

    private void EnableCollider() => _collider.enabled = true;

    protected override void OnContactEnter(Contact contact)
    {
        if (contact.sceneObject.layer != _groundLayer || contact.contactCount == 0)
        {
            return;
        }
        ContactPoint p = contact.GetContact(0);
        SceneObject puff = FXPool.Spawn(resourcesManager.landFX!, p.point + p.normal * 0.1f, MathX.LookRotation(p.normal), null);
        puff.transform.localScale = new Vector3(PUFF_SCALE, PUFF_SCALE, PUFF_SCALE);
        SoundManager.Cue("Bounce", p.point);
    }
}
