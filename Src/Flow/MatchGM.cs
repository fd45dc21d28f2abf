using System.Numerics;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex;

/// <summary>
/// The rules of a basketball match played in rounds: a dunk scores, pauses play in slow motion and, after
/// a pause, the map resets everyone; the first side to the score target, or the better side when the clock
/// runs out (a tie loses), decides the outcome. Owns the ball respawns and the match display.
/// </summary>
public class MatchGM : AGameMode
{
    public const string ROUND_MESSAGE = "Starting round in";

    /// <summary>Length of the match clock, in seconds.</summary>
    public float timer = 300f;

    /// <summary>Points needed to win.</summary>
    public int scoreMax = 1;

    /// <summary>The match's current ball; replaced on respawns.</summary>
    public Ball? ball;

    [Setting]
    private bool _spawnBallOnPlayer;

    [Setting]
    private Hoop[] _hoops = Array.Empty<Hoop>();

    [Setting]
    private SceneObject? _hoopCam;

    [Setting]
    private float _startDelay = 2f;

    [Setting]
    private SceneObject? _canvas;

    [Setting]
    private TimerUI? _timerUI;

    [Setting]
    private ScoreUI? _scorePlayerUI;

    [Setting]
    private ScoreUI? _scoreEnemyUI;

    private int _playerScore;
    private int _enemyScore;
    private float _timer;
    private Game.States _state;
    private Vector3 _baseBallPosition;
    private bool _pauseTimer;
    // The balls out of play, resting under an inactive holder: the ball of the last point that lay free on the
    // court, then the copies made with the court and the balls back from dead characters' hands. Each copy was
    // taken into play once as the court was built (its creation hooks run, its rigid body made and parked, its
    // look-ups done), so a spawn only revives, places and enables one.
    private SceneObject? _spareHolder;
    private Ball? _spare;
    private const int RESERVE_BALLS = 5;
    private readonly List<Ball> _reserve = new(2 * RESERVE_BALLS);

    // The round's, the ball's and the outcome's delayed calls, made with the court; the positions of balls due, in call order.
    private readonly Action _nextRound;
    private readonly Action _spawnDueBall;
    private readonly Action _handOver;
    // Subscribed and left with the same delegate: leaving with the court makes none.
    private readonly Action<Game.States> _stateListener;
    // Room for the balls of a point and a death in the same moment, made with the mode.
    private readonly Queue<Vector3> _ballsDue = new(4);

    public MatchGM()
    {
        _nextRound = NextRound;
        _spawnDueBall = SpawnDueBall;
        _handOver = HandOverNow;
        _stateListener = OnStateChanged;
    }

    public int playerScore => _playerScore;

    /// <summary>Balls copied in play because none was resting (the court's copies all taken).</summary>
    public int ballCopies { get; private set; }

    public int enemyScore => _enemyScore;

    /// <summary>The mode's view of the game state; the outcome as soon as it is decided.</summary>
    public Game.States state => _state;

    /// <summary>Match clock remaining, in seconds.</summary>
    public float timeLeft => _timer;

    protected override void OnCreate()
    {
        base.OnCreate();
        _pauseTimer = true;
        _state = Game.States.Home;
        game.onStateChange += _stateListener;
        if (ball != null)
        {
            ball.SetActive(false);
            _baseBallPosition = ball.transform.position;
        }
        PrepareBalls();
        foreach (Hoop hoop in _hoops)
        {
            hoop.onScore += OnScore;
        }
        _scorePlayerUI!.Setup(scoreMax);
        _scoreEnemyUI!.Setup(scoreMax);
        _canvas!.SetActive(false);
    }

    protected override void OnDestroyNotQuitting()
    {
        base.OnDestroyNotQuitting();
        if (Alive(game))
        {
            game.onStateChange -= _stateListener;
        }
    }

        public override float DelayStart() => _startDelay;

    /// <summary>The first active hoop of another side than the character's.</summary>
    public override Transform? GetTargetPoint(Character character)
    {
        foreach (Hoop hoop in _hoops)
        {
            if (hoop.sceneObject.activeInHierarchy && hoop.teamID != character.teamID)
            {
                return hoop.transform;
            }
        }
        return null;
    }

    public override void OnRoundStart() => _pauseTimer = false;

    // Going inactive stops the delayed calls: the balls they were to bring are no longer due.
    protected override void OnDisabled()
    {
        base.OnDisabled();
        _ballsDue.Clear();
    }

    private void OnStateChanged(Game.States s)
    {
        if (s != Game.States.Home)
        {
            _canvas!.SetActive(true);
        }
        if (s != Game.States.Playing)
        {
            return;
        }
        _state = Game.States.Playing;
        InvokeCallback(0.5f, () => _hoopCam!.SetActive(false), unscaleTIme: true);
        _timer = timer;
        if (ball != null)
        {
            ball.SetActive(true);
        }
        _timerUI!.UpdateTimer(_timer);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (game.state != Game.States.Playing || _pauseTimer || _timer <= 0f)
        {
            return;
        }
        _timer -= clock.frameTime;
        if (_timer <= 0f)
        {
            _timerUI!.UpdateTimer(0f);
            EndByTimeOut();
        }
        else
        {
            _timerUI!.UpdateTimer(_timer);
        }
    }

    private void OnScore(Hoop hoop, Ball scored)
    {
        if (_state != Game.States.Playing)
        {
            return;
        }
        Map map = game.map!;
        if (!_spawnBallOnPlayer)
        {
            SpawnBall(_baseBallPosition);
        }
        Character? user = player.character;
        if (scored.lastCharacter != null && scored.lastCharacter == user)
        {
            if (_spawnBallOnPlayer)
            {
                // The side that conceded gets the ball; a court with no brain on another side puts it on its spot.
                AI? leader = map.GetOtherTeamLeader(user.teamID);
                SpawnBall(leader != null ? leader.transform.position : _baseBallPosition);
            }
            UpdateScore(_scorePlayerUI!, ref _playerScore);
        }
        else
        {
            if (_spawnBallOnPlayer)
            {
                SpawnBall(map.spawnpoint!.position);
            }
            UpdateScore(_scoreEnemyUI!, ref _enemyScore);
        }
    }

    private void UpdateScore(ScoreUI display, ref int counter)
    {
        counter++;
        display.Score();
        SoundManager.Cue("Point");
        game.map!.Pause();
        if (counter >= scoreMax)
        {
            EndByScore();
            return;
        }
        _pauseTimer = true;
        TimeScaleManager.Set(0.1f, 3.15f, TimeScaler.Type.fix, TimeScaleManager.HIGHEST_PRIORITY);
        InvokeCallback(3f, _nextRound, unscaleTIme: true);
    }

    private void NextRound()
    {
        game.map!.ResetGame(3f, ROUND_MESSAGE);
    }

    /// <summary>
    /// The court's build copies the balls play will take. Each copy is shown once under the holder, so its
    /// creation hooks run and its rigid body is made, then the holder is switched off (the body parked) in the
    /// same call, before any physics step: the copies never take part in the simulation until spawned.
    /// </summary>
    private void PrepareBalls()
    {
        Ball template = resourcesManager.ball!;
        // A kept ball is put back to its template's content when taken: ready that now.
        world.PrepareRestore(template.sceneObject);
        _spareHolder = world.CreateObject("Spare ball", transform);
        for (int i = 0; i < RESERVE_BALLS; i++)
        {
            _reserve.Add(Instantiate(template, Vector3.Zero, Quaternion.Identity, _spareHolder.transform));
        }
        _spareHolder.SetActive(false);
        foreach (Ball b in _reserve)
        {
            world.Retire(b.sceneObject, _spareHolder.transform);
        }
    }

    /// <summary>A resting ball: the last point's, else one of the court's copies; null when none is left.</summary>
    private Ball? TakeSpare()
    {
        if (_spare != null && _spare.sceneObject.isResting)
        {
            Ball kept = _spare;
            _spare = null;
            return kept;
        }
        // The last kept first; one kept in this frame rests only from its end.
        for (int i = _reserve.Count - 1; i >= 0; i--)
        {
            Ball b = _reserve[i];
            if (b.sceneObject.isResting)
            {
                _reserve.RemoveAt(i);
                return b;
            }
        }
        return null;
    }

    /// <summary>
    /// A ball leaving play in someone's hand (a dead character's look going back to its pool) rests for a later
    /// spawn. False, and the caller destroys it, when the court keeps no balls any more or it is the ball in play.
    /// </summary>
    internal bool TakeBack(Ball b)
    {
        if (!Alive(_spareHolder) || !Alive(b) || b == ball)
        {
            return false;
        }
        world.Retire(b.sceneObject, _spareHolder.transform);
        _reserve.Add(b);
        return true;
    }

    private bool HasSpare() => Alive(_spare) || (_spare != null && _spare.sceneObject.isResting);

    private void SpawnBall(Vector3 position)
    {
        _ballsDue.Enqueue(position);
        InvokeCallback(3.1f, _spawnDueBall, unscaleTIme: true);
    }

    private void SpawnDueBall()
    {
        if (!_ballsDue.TryDequeue(out Vector3 position))
        {
            return;
        }
        Ball? old = Alive(ball) ? ball : null;
        Ball fresh = NewBall(position);
        fresh.SetActive(true);
        ball = fresh;
        if (old != null)
        {
            KeepOrDestroy(old);
        }
    }

    // The ball of the last point becomes the next spare when it lies free on the court; one held by someone
    // goes as before.
    private void KeepOrDestroy(Ball old)
    {
        if (HasSpare() || old.transform.parent != game.map!.transform || !Alive(_spareHolder))
        {
            Destroy(old.sceneObject);
            return;
        }
        world.Retire(old.sceneObject, _spareHolder.transform);
        _spare = old;
    }

    /// <summary>A resting ball brought back at <paramref name="position"/> on the court, as a fresh copy would start; a copy only when none is left.</summary>
    private Ball NewBall(Vector3 position)
    {
        Transform parent = game.map!.transform;
        Ball? fresh = TakeSpare();
        if (fresh == null)
        {
            ballCopies++;
            return Instantiate(resourcesManager.ball!, position, Quaternion.Identity, parent);
        }
        world.Revive(fresh.sceneObject);
        world.Restore(fresh.sceneObject, resourcesManager.ball!.sceneObject);
        fresh.ResetForReuse();
        fresh.transform.SetParent(parent, false);
        fresh.transform.SetPositionAndRotation(position, Quaternion.Identity);
        fresh.sceneObject.SetActive(true);
        return fresh;
    }

    private void EndByScore()
    {
        TimeScaleManager.Set(0.05f, 3.15f, TimeScaler.Type.fix, TimeScaleManager.HIGHEST_PRIORITY);
        HandOver(_playerScore > _enemyScore ? Game.States.Win : Game.States.Lose, 3f);
    }

    private void EndByTimeOut()
    {
        if (_state != Game.States.Playing)
        {
            return;
        }
        HandOver(_playerScore > _enemyScore ? Game.States.Win : Game.States.Lose, 0f);
    }

    // The outcome is fixed at once, so later dunks and a late time-out are ignored; the game follows after the delay.
    private void HandOver(Game.States outcome, float delay)
    {
        _state = outcome;
        InvokeCallback(delay, _handOver, unscaleTIme: true);
    }

    private void HandOverNow() => game.state = _state;

    public override void OnCharacterDeath(Character character)
    {
        Map map = game.map!;
        Vector3 p = map.spawnpoint!.position;
        if (character == player.character)
        {
            player.SpawnAt(p);
        }
        else
        {
            AI? brain = map.GetAI(character);
            if (brain != null)
            {
                p = brain.transform.position;
                map.SpawnAICharacter(brain, SkinManager.Instance.GetSkin(brain.skin!.Name)!);
            }
        }
        if (character.ball != null)
        {
            // The old ball stays in the dead character's hand.
            ball = NewBall(p);
        }
    }
}
