using System.Numerics;
using Orvex.Engine;

namespace Orvex.Desktop.Autoplay;

/// <summary>
/// Plays the user's side with a finger on the joystick area and taps on the skill button, as a person
/// would: it fetches a free ball, runs the ball to the opposing hoop, and chases an opposing carrier,
/// dashing into it when close. Call <see cref="Update"/> once before every frame.
/// </summary>
public sealed class AutoplayBot
{
    public const int STICK_POINTER = 5;
    public const int SKILL_POINTER = 6;

    /// <summary>Distance from a carrier at which the bot fires its skill (a dash into it).</summary>
    public float dashDistance = 4f;

    /// <summary>How far the finger sits from the stick's base, as a part of the stick's reach.</summary>
    public float reach = 0.8f;

    /// <summary>Shortest and longest time between two looks at the court, in seconds: a thumb is not instant.</summary>
    public Vector2 reactTime = new(0.2f, 0.55f);

    /// <summary>Largest error of the thumb's direction, in degrees.</summary>
    public float aimError = 18f;

    private readonly IAutoplayInput _input;
    private readonly Random _random;
    private readonly TutorialAutoplay _tutorial;
    private float _lookIn;
    private Vector3 _dir;
    private bool _stickDown;
    private bool _skillDown;
    private Vector2 _skillAt;
    private Vector2 _finger;
    private Vector3 _lastPosition;
    private float _stuckTime;
    private float _sidestepTime;
    private float _sidestepSign = 1f;
    private float _pushTime;
    private float _retreatTime;

    /// <param name="seed">Seeds the bot's own hesitations, so a seeded match replays.</param>
    public AutoplayBot(IAutoplayInput input, int seed)
    {
        _input = input;
        _random = new Random(seed);
        _tutorial = new TutorialAutoplay();
    }

    public void Update(World world)
    {
        if (_skillDown)
        {
            _input.PointerUp(_skillAt, SKILL_POINTER);
            _skillDown = false;
        }
        if (_tutorial.NewInstruction())
        {
            Release();
        }
        Game? game = OVBehaviour.game;
        if (!EngineObject.Alive(game) || game.state != Game.States.Playing || game.map?.gameMode is not MatchGM mode)
        {
            Release();
            return;
        }
        Player player = OVBehaviour.player;
        Character? user = player.character;
        Joystick? stick = player.joystick;
        if (!EngineObject.Alive(user) || stick == null || !stick.isControllable || !world.ui.TryGetKeyboardStickRect(out Rect area))
        {
            Release();
            return;
        }
        float dt = world.clock.frameTime;
        _lookIn -= world.clock.realFrameTime;
        if (_lookIn <= 0f)
        {
            _lookIn = reactTime.X + (float)_random.NextDouble() * (reactTime.Y - reactTime.X);
            if (!Decide(game.map, mode, user, _lookIn, out Vector3 dir, out bool dash))
            {
                _dir = Vector3.Zero;
            }
            else
            {
                float error = ((float)_random.NextDouble() * 2f - 1f) * aimError * MathX.DEG2RAD;
                _dir = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, error));
                if (dash)
                {
                    TapSkill(game);
                }
            }
        }
        if (_dir == Vector3.Zero)
        {
            Release();
            return;
        }
        Vector3 steer = AvoidStuck(world, user, _dir);
        Steer(area, stick, new Vector2(steer.X, steer.Z));
    }

    /// <summary>
    /// Where to run: with the ball to the hoop, swerving round opponents in the way; to the ball when it is
    /// free; into an opposing carrier otherwise, backing off to charge again when a push does not steal it.
    /// </summary>
    private bool Decide(Map map, MatchGM mode, Character user, float dt, out Vector3 dir, out bool dash)
    {
        dir = default;
        dash = false;
        Ball? ball = mode.ball;
        if (!EngineObject.Alive(ball))
        {
            return false;
        }
        Character? carrier = ball.lastCharacter;
        if (!EngineObject.Alive(carrier) || carrier.ball != ball)
        {
            carrier = null;
        }
        Vector3 me = Flat(user.transform.position);
        if (carrier == user)
        {
            _pushTime = 0f;
            Transform? hoop = map.GetTargetPoint(user);
            if (hoop == null)
            {
                return false;
            }
            dir = Swerve(map, user, me, Towards(me, Flat(hoop.position)));
            return dir != Vector3.Zero;
        }
        if (carrier == null)
        {
            _pushTime = 0f;
            dir = Towards(me, Flat(ball.transform.position));
            return dir != Vector3.Zero;
        }
        if (carrier.teamID == user.teamID)
        {
            return false;
        }
        Vector3 prey = Flat(carrier.transform.position);
        float distance = Vector3.Distance(me, prey);
        if (_retreatTime > 0f)
        {
            _retreatTime -= dt;
            dir = Towards(prey, me);
            return dir != Vector3.Zero;
        }
        // Pressing against a carrier steals nothing: only a fresh contact does.
        _pushTime = distance < 1.4f ? _pushTime + dt : 0f;
        if (_pushTime > 0.3f)
        {
            _pushTime = 0f;
            _retreatTime = 0.3f;
        }
        Vector3 lead = prey + Flat(carrier.movements.rb.velocity) * MathF.Min(0.4f, distance / 10f);
        dir = Towards(me, lead);
        dash = distance < dashDistance && distance > 1.5f;
        return dir != Vector3.Zero;
    }

    /// <summary>Bends the run away from opponents close ahead.</summary>
    private Vector3 Swerve(Map map, Character user, Vector3 me, Vector3 toGoal)
    {
        const float RADIUS = 6f;
        Vector3 steer = toGoal;
        IReadOnlyList<AI> ais = map.ais;
        for (int i = 0; i < ais.Count; i++)
        {
            Character? c = ais[i].character;
            if (!EngineObject.Alive(c) || c.teamID == user.teamID)
            {
                continue;
            }
            Vector3 away = me - Flat(c.transform.position);
            float d = away.Length();
            if (d > RADIUS || d < 1e-3f || Vector3.Dot(-away / d, toGoal) < -0.3f)
            {
                continue;
            }
            Vector3 side = new(toGoal.Z, 0f, -toGoal.X);
            if (Vector3.Dot(side, away) < 0f)
            {
                side = -side;
            }
            float w = (RADIUS - d) / RADIUS * 2f;
            steer += (side * 1.2f + away / d * 0.6f) * w;
        }
        return steer.LengthSquared() > 1e-6f ? Vector3.Normalize(steer) : toGoal;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 Towards(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        return d.LengthSquared() > 0.01f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    // Walls the character cannot climb would hold it in place forever: slide along them for a moment.
    private Vector3 AvoidStuck(World world, Character user, Vector3 dir)
    {
        float dt = world.clock.frameTime;
        Vector3 p = user.transform.position;
        float moved = Vector3.Distance(new Vector3(p.X, 0f, p.Z), new Vector3(_lastPosition.X, 0f, _lastPosition.Z));
        _lastPosition = p;
        if (_sidestepTime > 0f)
        {
            _sidestepTime -= dt;
            var side = new Vector3(dir.Z * _sidestepSign, 0f, -dir.X * _sidestepSign);
            return Vector3.Normalize(side + dir * 0.3f);
        }
        _stuckTime = dt > 0f && moved < 0.5f * dt ? _stuckTime + dt : 0f;
        if (_stuckTime > 1f)
        {
            _stuckTime = 0f;
            _sidestepTime = 0.6f;
            _sidestepSign = -_sidestepSign;
        }
        return dir;
    }

    private void Steer(Rect area, Joystick stick, Vector2 screenDir)
    {
        if (!_stickDown)
        {
            _finger = new Vector2(area.center.X, area.y + area.height * 0.3f);
            _input.PointerDown(_finger, STICK_POINTER);
            _stickDown = true;
            return;
        }
        _finger = stick.startFocus + screenDir * (stick.DISTANCE_MAX * reach);
        _input.PointerMove(_finger, STICK_POINTER);
    }

    private void Release()
    {
        if (_stickDown)
        {
            _input.PointerUp(_finger, STICK_POINTER);
            _stickDown = false;
        }
    }

    private void TapSkill(Game game)
    {
        BSkill? button = game.menuGame?.bSkill;
        RectTransform? rt = button?.GetComponent<RectTransform>();
        Button? press = button?.GetComponent<Button>();
        if (rt == null || press == null || !button!.isActiveAndEnabled || !press.interactable)
        {
            return;
        }
        _skillAt = rt.screenRect.center;
        _input.PointerDown(_skillAt, SKILL_POINTER);
        _skillDown = true;
    }
}
