using System.Numerics;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex;

/// <summary>
/// The entity that plays: belongs to a side, picks up and dribbles the ball, steals it by running into the
/// carrier, jumps at an opposing hoop from its launch zone and dunks on reaching it, and falls apart into a
/// ragdoll when its health runs out.
/// </summary>
public class Character : Entity
{
    /// <summary>Seconds of one half of a dribble bounce (hand to floor, or floor back to hand).</summary>
    public static readonly float DRIBBLE_SPEED = 0.125f;

    public const string TAG_PLAYER = "Player";
    public const string TAG_BALL = "Ball";
    public const string TAG_DUNK = "Dunk";
    public const string TAG_HOOP = "Hoop";

    private const float TACKLE_PUSH = 5f;
    private const float TACKLE_DAMAGE = 0.0001f;
    private const float TACKLE_KNOCKBACK = 0.25f;
    private const float INVULNERABILITY = 0.5f;
    private const float HOOP_JUMP_SPEED = 16f;
    private const float HOOP_JUMP_AIM = 0.25f;
    private const float HOOP_JUMP_CONTROL_LOSS = 0.5f;
    private const float DRIBBLE_PROBE = 2f;

    /// <summary>The movement controller; from the template.</summary>
    public Movements movements = null!;

    /// <summary>The body's collider; its physics material follows the movement.</summary>
    public CapsuleCollider coll = null!;

    /// <summary>Set by the map right after the skin is instantiated under the character.</summary>
    public Visuals visuals = null!;

    private float _invulnerabilityTimer;
    private float _dribbleTimer;
    private bool _ballDown;
    private bool _canDribble;
    private Action? _enableMovements;

    /// <summary>Side number: equal sides never take the ball from each other, and nobody dunks into a hoop of its own side.</summary>
    public int teamID { get; set; }

    public Ball? ball { get; set; }

    /// <summary>Whether a launch zone starts a jump to the hoop; cleared by the jump, set again on every landing.</summary>
    public bool canDunk { get; set; } = true;

    /// <summary>(previous health, new health), after every damage.</summary>
    public event Action<float, float>? onHealthChanged;

    public Animator animator => visuals.animator;

    /// <summary>The character has died: it is gone at the end of the frame, and nothing more happens to it.</summary>
    public bool isDead { get; protected set; }

    /// <summary>The skin copy worn (its look and skill); null for a body spawned without one.</summary>
    public Skin? skin { get; private set; }

    /// <summary>The skin template <see cref="skin"/> was copied from: the pool the character goes back to.</summary>
    internal Skin? skinTemplate { get; private set; }

    /// <summary>The pool waits on this when the look lies on as a ragdoll (made once per character).</summary>
    internal Action? lookBack;

    /// <summary>Given back to the pool and not taken again yet.</summary>
    internal bool pooled;

    /// <summary>Puts on a copy of <paramref name="template"/>, just made under this character.</summary>
    internal void Wear(Skin template, Skin copy)
    {
        skinTemplate = template;
        skin = copy;
        visuals = (copy.GetComponent<Visuals>() ?? copy.GetComponentInChildren<Visuals>())!;
    }

    /// <summary>
    /// Makes a character taken again from a pool start as a new copy of <paramref name="template"/> would,
    /// while it is still out of the scene: the content of the body and of the look is the templates' again,
    /// and the state they gathered in play is dropped (health, crowd control, ball, modifiers, motion, the
    /// look's materials and animation, the skill's cooldown). The side is the template's until the spawner sets it.
    /// </summary>
    internal void ResetForReuse(Character template)
    {
        World w = world;
        w.Restore(sceneObject, template.sceneObject);
        Skin look = skin!;
        Transform lookTransform = look.transform;
        Transform lookTemplate = skinTemplate!.transform;
        w.Restore(look.sceneObject, skinTemplate.sceneObject);
        lookTransform.localPosition = lookTemplate.localPosition;
        lookTransform.localRotation = lookTemplate.localRotation;
        look.sceneObject.SetActive(true);
        // the pairs, not .Values: a dictionary makes its value collection on first use
        foreach ((StatType _, Modifiers chain) in modifiers)
        {
            chain.Clear();
        }
        teamID = template.teamID;
        ClearPlayState();
        _ballDown = false;
        movements.ResetMotion();
        movements.rb.velocity = Vector3.Zero;
        movements.rb.angularVelocity = Vector3.Zero;
        visuals.ResetLook();
        animator.runtimeAnimatorController = resourcesManager.animatorCharacter;
        look.skill?.ResetSkill();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _enableMovements = EnableMovements;
    }

    public override void TakeDamages(Entity from, float amount)
    {
        // Two hits in one frame: the second finds a character that has already died.
        if (isDead)
        {
            return;
        }
        float previous = health;
        base.TakeDamages(from, amount);
        onHealthChanged?.Invoke(previous, health);
        if (health > 0)
        {
            visuals.Blink(Color.white, 0.1f);
            _invulnerabilityTimer = INVULNERABILITY;
        }
    }

    // Alive, free of crowd control, free-handed, able to dunk, no hit or dribble timing running.
    private void ClearPlayState()
    {
        ClearCC();
        isDead = false;
        ball = null;
        canDunk = true;
        _invulnerabilityTimer = 0f;
        _canDribble = false;
        _dribbleTimer = 0f;
    }

    /// <summary>Back to a fresh start of play: alive, free-handed, not blinking, free to move (a body shown again from a pool).</summary>
    protected void ResetPlay(float startHealth)
    {
        health = startHealth;
        ClearPlayState();
        coll.enabled = true;
        movements.enabled = true;
        movements.Stop();
        movements.rb.velocity = Vector3.Zero;
        visuals.StopBlink();
        animator.runtimeAnimatorController = resourcesManager.animatorCharacter;
    }

    protected override void OnCC(CrowdControl ccType, float time)
    {
        animator.SetFloat("CrowdControl", (float)ccType);
        switch (ccType)
        {
            case CrowdControl.Knockback:
                movements.enabled = false;
                break;
            case CrowdControl.Stun:
                movements.rb.velocity = new Vector3(0f, -10f, 0f);
                movements.enabled = false;
                break;
            case CrowdControl.None:
                movements.enabled = true;
                break;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (currentCC == CrowdControl.Stun)
        {
            Body rb = movements.rb;
            rb.velocity = new Vector3(0f, rb.velocity.Y, 0f);
        }
    }

    protected override void OnFrame()
    {
        if (_invulnerabilityTimer > 0)
        {
            _invulnerabilityTimer -= clock.frameTime;
            if (_invulnerabilityTimer <= 0)
            {
                visuals.StopBlink();
            }
        }
        if (_canDribble && ball != null)
        {
            Dribble();
        }
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (currentCC != CrowdControl.None)
        {
            return;
        }
        SceneObject other = contact.sceneObject;
        if (other.CompareTag(TAG_PLAYER) && other.GetComponent<Character>() is Character victim
            && victim.teamID != teamID && victim.ball != null && victim._invulnerabilityTimer <= 0)
        {
            Tackle(victim, contact);
            return;
        }
        if (other.CompareTag(TAG_BALL) && contact.body?.GetComponent<Ball>() is Ball free)
        {
            TakeBall(free);
        }
    }

    private void Tackle(Character victim, Contact contact)
    {
        // The hit first: the steal's pick-up sound layers over it only if the mix has room.
        SoundManager.Cue("Tackle", victim.transform.position);
        SoundManager.Cue("Knockback", victim.transform);
        TakeBall(victim.ball!);
        // Empty-handed before the knock-back: a victim that it ends (a shadow clone) leaves without the ball,
        // so the match does not make a second one for it.
        victim.ball = null;
        victim._canDribble = false;
        victim.SetCC(CrowdControl.Knockback, TACKLE_KNOCKBACK);
        Vector3 push = MathX.Normalized((victim.transform.position - transform.position) with { Y = 0f });
        victim.movements.rb.AddForce(push * TACKLE_PUSH, ForceMode.VelocityChange);
        victim.animator.runtimeAnimatorController = resourcesManager.animatorCharacter;
        victim.TakeDamages(this, TACKLE_DAMAGE);
        TimeScaleManager.Set(0.1f, 0.5f, TimeScaler.Type.fix, TimeScaleManager.HIGHEST_PRIORITY);
        Vector3 at = victim.transform.position + MathX.up;
        Transform parent = game.map!.transform;
        Quaternion look = MathX.LookRotation(contact.contactCount > 0 ? contact.GetContact(0).normal : MathX.up);
        FXPool.Spawn(resourcesManager.hitFX!, at, look, parent);
        FXPool.Spawn(resourcesManager.distorsionFX!, at, Quaternion.Identity, parent);
    }

    public void TakeBall(Ball ball)
    {
        animator.runtimeAnimatorController = resourcesManager.animatorCharacterBall;
        Transform pivot = visuals.ballPivot;
        FXPool.Spawn(resourcesManager.takeBallFX!, pivot.position, Quaternion.Identity, game.map!.transform);
        SoundManager.Cue("TakeBall", pivot);
        cam.Shake(0.1f, 1f, 10f);
        this.ball = ball;
        ball.lastCharacter = this;
        ball.SetActive(false);
        ball.transform.SetParent(pivot, true);
        ball.transform.TweenLocalMove(Vector3.Zero, 0.1f).SetEase(Ease.Linear);
        _ballDown = true;
        _canDribble = true;
        _dribbleTimer = 0f;
    }

    private void Dribble()
    {
        Ball held = ball!;
        if (!movements.grounded)
        {
            ResetBallToHand();
            return;
        }
        held.SetSquashStretch(true);
        if (_dribbleTimer < DRIBBLE_SPEED)
        {
            _dribbleTimer = MathF.Min(DRIBBLE_SPEED, _dribbleTimer + clock.frameTime);
            float t = MathX.Clamp01(_dribbleTimer / DRIBBLE_SPEED);
            Vector3 hand = visuals.ballPivot.position;
            if (world.physics.SphereCast(hand, held.radius, MathX.down, out RaycastHit hit, DRIBBLE_PROBE, movements.groundMask))
            {
                if (_ballDown)
                {
                    held.transform.position = Vector3.Lerp(hand, hit.point, t);
                    if (_dribbleTimer >= DRIBBLE_SPEED)
                    {
                        SceneObject puff = FXPool.Spawn(resourcesManager.landFX!, hit.point + hit.normal * 0.025f, MathX.LookRotation(hit.normal), null);
                        puff.transform.localScale = Vector3.One * MathX.Lerp(0.25f, 0.5f, hit.distance * 0.5f);
                        SoundManager.Cue("Dribble", hit.point);
                    }
                }
                else
                {
                    held.transform.position = Vector3.Lerp(hit.point, hand, t);
                }
            }
        }
        if (_dribbleTimer >= DRIBBLE_SPEED)
        {
            _dribbleTimer = 0f;
            _ballDown = !_ballDown;
        }
    }

    private void ResetBallToHand()
    {
        _ballDown = true;
        _dribbleTimer = 0f;
        ball!.transform.position = visuals.ballPivot.position;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (ball == null)
        {
            return;
        }
        if (other.CompareTag(TAG_DUNK) && canDunk)
        {
            JumpToHoop(other);
        }
        else if (other.CompareTag(TAG_HOOP))
        {
            Dunk(other);
        }
    }

    private void JumpToHoop(Collider zone)
    {
        Hoop hoop = zone.attachedBody!.GetComponent<Hoop>()!;
        if (hoop.teamID == teamID)
        {
            return;
        }
        _canDribble = false;
        ResetBallToHand();
        canDunk = false;
        Vector3 zonePosition = zone.transform.position;
        Vector3 f = MathX.Normalized((zonePosition - transform.position) with { Y = 0f });
        transform.rotation = MathX.LookRotation(f, MathX.up);
        movements.RotateToward(f);
        Body rb = movements.rb;
        rb.velocity = Vector3.Zero;
        rb.AddForce(MathX.Normalized(zonePosition + MathX.up * HOOP_JUMP_AIM - transform.position) * HOOP_JUMP_SPEED, ForceMode.VelocityChange);
        movements.enabled = false;
        InvokeCallback(HOOP_JUMP_CONTROL_LOSS, _enableMovements!);
        animator.SetFloat("DunkID", world.random.Next(0, 4));
        animator.SetTrigger("JumpDunk");
        SoundManager.Cue("JumpDunk", transform);
    }

    private void EnableMovements() => movements.enabled = true;

    private void Dunk(Collider hoopVolume)
    {
        Hoop hoop = hoopVolume.attachedBody!.GetComponent<Hoop>()!;
        if (hoop.teamID == teamID)
        {
            return;
        }
        animator.runtimeAnimatorController = resourcesManager.animatorCharacter;
        animator.SetTrigger("Dunk");
        movements.enabled = true;
        hoop.Dunked(ball!, transform.position + MathX.up * 2f);
        ball = null;
    }

    protected override void Die(Entity from)
    {
        // A character dies once: a second death in the same frame would respawn it a second time.
        if (isDead)
        {
            return;
        }
        isDead = true;
        // Its effects end with it (their modifiers, ticks and listeners go, the copies back to their pools).
        effectUser?.RemoveAllEffects();
        // The body lives on until the end of the frame; its capsule must not shove the bones it wraps.
        coll.enabled = false;
        visuals.SetTrails(true);
        visuals.ChangeMaterials(resourcesManager.deadMaterial!);
        Transform look = visuals.transform;
        look.SetParent(game.map!.transform, true);
        if (from != this)
        {
            Vector3 away = MathX.Normalized(transform.position - from.transform.position);
            visuals.ragdoll.AddForce(away * 5f + MathX.up * 10f, ForceMode.VelocityChange);
        }
        Character? user = player.character;
        bool isUser = user == this;
        if (isUser || from == user)
        {
            TimeScaleManager.Set(0.1f, 0.5f, TimeScaler.Type.fix, TimeScaleManager.HIGHEST_PRIORITY);
            if (isUser)
            {
                cam.playerCam!.follow = visuals.ragdoll.colliders[0].transform;
            }
        }
        Map map = game.map;
        map.RemoveCharacter(this);
        // The body leaves at the end of the frame; the ragdoll lies on for 10 s.
        map.LeavePlayDead(this, look);
    }
}
