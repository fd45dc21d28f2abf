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

    /// <summary>The movement controller; from the template.</summary>
    public Movements movements = null!;

    /// <summary>Set by the map right after the skin is instantiated under the character.</summary>
    public Visuals visuals = null!;

    private float _invulnerabilityTimer;
    private float _dribbleTimer;
    private bool _ballDown;
    private bool _canDribble;

    /// <summary>Side number: equal sides never take the ball from each other, and nobody dunks into a hoop of its own side.</summary>
    public int teamID { get; set; }

    public Ball? ball { get; set; }

    /// <summary>Whether a launch zone starts a jump to the hoop; cleared by the jump, set again on every landing.</summary>
    public bool canDunk { get; set; } = true;

    /// <summary>(previous health, new health), after every damage.</summary>
    public event Action<float, float>? onHealthChanged;

    public override void TakeDamages(Entity from, float amount)
    {
        float previous = health;
        base.TakeDamages(from, amount);
        onHealthChanged?.Invoke(previous, health);
        if (health > 0)
        {
            visuals.Blink(Orvex.Engine.Color.white, 0.1f);
            _invulnerabilityTimer = 0.5f;
        }
    }

    public void TakeBall(Ball ball)
    {
        this.ball = ball;
        ball.lastCharacter = this;
        ball.SetActive(false);
        _ballDown = true;
        _canDribble = true;
        _dribbleTimer = 0f;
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

    private void Dribble()
    {
        if (_dribbleTimer < DRIBBLE_SPEED)
        {
            _dribbleTimer = MathF.Min(DRIBBLE_SPEED, _dribbleTimer + clock.frameTime);
        }
        if (_dribbleTimer >= DRIBBLE_SPEED)
        {
            _dribbleTimer = 0f;
            _ballDown = !_ballDown;
        }
    }
}
