namespace Orvex;

/// <summary>
/// Spawns a free-standing effect where the user stands, at once or after <see cref="delay"/> seconds: under
/// the user (<see cref="local"/>) or under the map, started with the user as both source and holder. A user
/// that has died in the meantime spawns nothing.
/// </summary>
public class InstantiateEffect : ASkill
{
    /// <summary>Seconds of game time.</summary>
    public float delay;

    public Effect? effectPF;

    /// <summary>Fires the "UseSkill" animation trigger.</summary>
    public bool playAnimation;

    /// <summary>The effect follows the user instead of staying where it was spawned.</summary>
    public bool local;

    private Character? _user;
    // Made with the copy, so the first call in play allocates nothing.
    private readonly Action _spawn;

    public InstantiateEffect()
    {
        _spawn = Spawn;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Effect.Prewarm(effectPF, 2);
    }

    // Two at once per wearer (the cooldown is longer than most effects last), and one of each effect it hands
    // on for every character it may touch.
    public override void PrepareCourt(int users, int characters, IReadOnlyList<ChromaSO?> palettes) =>
        Effect.Prewarm(effectPF, 2 * users, characters);

    protected override void OnUse(Character user)
    {
        _user = user;
        if (playAnimation)
        {
            user.animator.SetTrigger("UseSkill");
        }
        if (delay > 0f)
        {
            InvokeCallback(delay, _spawn);
        }
        else
        {
            Spawn();
        }
    }

    protected override void OnReset() => _user = null;

    private void Spawn()
    {
        Character? user = _user;
        if (effectPF == null || !Alive(user) || user.isDead)
        {
            return;
        }
        Effect e = Effect.Spawn(effectPF, user.transform.position, System.Numerics.Quaternion.Identity, local ? user.transform : game.map!.transform);
        e.Init(user.effectUser, user.effectUser);
    }
}
