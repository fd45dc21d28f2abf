using System.Numerics;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex;

/// <summary>
/// A pad that throws a character straight up: its vertical speed becomes <see cref="_power"/> whatever it
/// was. The pad then launches nobody until its animation calls <see cref="ReArmed"/>. Its volume (the
/// trigger collider on the same object) stays switched on while the pad is spent, since switching a
/// collider off and on rebuilds its physics shape, which costs garbage every throw: a character still
/// standing in it when the pad re-arms is thrown at the next physics step, as a fresh entry would be.
/// </summary>
public class Trampoline : OVBehaviour
{
    public const string ACTIVATE = "Activate";

    /// <summary>Upward speed given, in units per second.</summary>
    [Setting]
    private float _power = 14f;

    [Setting]
    private Animator? _animator;

    private bool _active = true;
    private Action? _settle;

    public bool active => _active;

    protected override void OnCreate()
    {
        base.OnCreate();
        _settle = Settle;
    }

    protected override void OnTriggerEnter(Collider other) => Launch(other);

    protected override void OnTriggerStay(Collider other) => Launch(other);

    private void Launch(Collider other)
    {
        if (!_active || !other.sceneObject.CompareTag(Character.TAG_PLAYER) || other.GetComponent<Character>() is not Character character)
        {
            return;
        }
        Body rb = character.movements.rb;
        Vector3 v = rb.velocity;
        rb.velocity = new Vector3(v.X, _power, v.Z);
        character.movements.Launched();
        SoundManager.Cue("Trampoline", transform.position);
        _active = false;
        _animator!.SetBool(ACTIVATE, true);
        InvokeCallback(1f, _settle!);
    }

    private void Settle() => _animator!.SetBool(ACTIVATE, false);

    /// <summary>Called by the pad's animation once it is back in place.</summary>
    public void ReArmed() => _active = true;
}
