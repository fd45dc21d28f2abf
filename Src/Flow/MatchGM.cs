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
    // A ball copied ahead of need under an inactive holder: it wakes (and builds its body) only when taken.
    private SceneObject? _spareHolder;
    private Ball? _spare;

    // Copies made with the match, asleep under the same holder: a point or a death that finds no spare wakes
    // one of these instead of copying the template in play.
    private const int RESERVE_BALLS = 4;
    private readonly Stack<Ball> _reserve = new(RESERVE_BALLS);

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
        PrepareSpareBall();
        while (_reserve.Count < RESERVE_BALLS)
        {
            _reserve.Push(Instantiate(resourcesManager.ball!, Vector3.Zero, Quaternion.Identity, SpareHolder()));
        }
        // A ball kept from a point is put back to its template's content when taken: ready that now.
        world.PrepareRestore(resourcesManager.ball!.sceneObject);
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
        PrepareSpareBall();
    }

    /// <summary>Copies the ball template while nothing is in play, so a respawn during the round only wakes it.</summary>
    private void PrepareSpareBall()
    {
        if (HasSpare())
        {
            return;
        }
        _spare = FromReserve() ?? Instantiate(resourcesManager.ball!, Vector3.Zero, Quaternion.Identity, SpareHolder());
    }

    /// <summary>A copy from the reserve, asleep under the holder as a fresh one made there would be; null when none is left.</summary>
    private Ball? FromReserve()
    {
        while (_reserve.TryPop(out Ball? b))
        {
            if (Alive(b) && b.transform.parent == _spareHolder?.transform)
            {
                return b;
            }
        }
        return null;
    }

    private bool HasSpare() => Alive(_spare) || (_spare != null && _spare.sceneObject.isResting);

    private Transform SpareHolder()
    {
        if (!Alive(_spareHolder))
        {
            _spareHolder = world.CreateObject("Spare ball", game.map!.transform);
            _spareHolder.SetActive(false);
        }
        return _spareHolder.transform;
    }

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
        if (HasSpare() || old.transform.parent != game.map!.transform)
        {
            Destroy(old.sceneObject);
            return;
        }
        world.Retire(old.sceneObject, SpareHolder());
        _spare = old;
    }

    private Ball NewBall(Vector3 position)
    {
        Transform parent = game.map!.transform;
        Ball fresh;
        if (_spare != null && _spare.sceneObject.isResting)
        {
            fresh = _spare;
            _spare = null;
            world.Revive(fresh.sceneObject);
            world.Restore(fresh.sceneObject, resourcesManager.ball!.sceneObject);
            fresh.ResetForReuse();
            fresh.transform.SetParent(parent, false);
            fresh.transform.SetPositionAndRotation(position, Quaternion.Identity);
            fresh.sceneObject.SetActive(true);
        }
        else if ((Alive(_spare) && !_spare.sceneObject.activeInHierarchy ? _spare : FromReserve()) is { } asleep)
        {
            fresh = asleep;
            if (asleep == _spare)
            {
                _spare = null;
            }
            // Placed before it wakes, so its body starts where a fresh copy's would; the holder sits at the
            // map's origin, so the world pose kept through the move is the same local pose.
            fresh.transform.SetPositionAndRotation(position, Quaternion.Identity);
            fresh.transform.SetParent(parent, keepWorld: true);
        }
        else
        {
            fresh = Instantiate(resourcesManager.ball!, position, Quaternion.Identity, parent);
        }
        fresh.transform.position = position;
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
