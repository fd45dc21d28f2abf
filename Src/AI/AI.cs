using System.Numerics;
using Orvex.BT;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The brain of one computer-controlled character: a behaviour tree built by its setup asset. The map
/// spawns its character, switches it on for each round and off on pause, and clears its target.
/// </summary>
public class AI : Tree
{
    public AISetupSO? setupSO;

    /// <summary>Team of the character spawned for this brain.</summary>
    public int teamID;

    public Character? character;

    /// <summary>Horizontal radius within which a destination counts as reached.</summary>
    public float stoppingDistance = 1f;

    /// <summary>The skin worn by the character (the spawned copy); its skill is what the brain fires.</summary>
    public Skin? skin;

    /// <summary>Optional colour set for the spawned character.</summary>
    public ChromaSO? chromaSO;

    /// <summary>The opposing ball carrier being hunted.</summary>
    public Character? target { get; set; }

    /// <summary>The point steered to: the hunted character, or the hoop when carrying the ball.</summary>
    public Transform? targetTransform { get; set; }

    /// <summary>How hard this brain plays on the stored level (its setup's difficulty curve).</summary>
    public AILevelSetup levelSetup => setupSO?.difficulty == null ? AILevelSetup.NEUTRAL : setupSO.LevelSetup(Alive(dataManager) ? dataManager.GetLevel() : 1);

    /// <summary>The setup's tree; a brain without a setup has none and never acts.</summary>
    protected override Node? SetupTree() => setupSO?.SetupAI(this);

    public override void SetActive(bool value)
    {
        base.SetActive(value);
        OnFrame();
        if (!value && Alive(character))
        {
            Stop();
        }
    }

    public void Stop() => character!.movements!.Stop();

    public void RefreshTarget()
    {
        target = null;
        targetTransform = null;
    }

    public void SetTargetTransform(Transform? t) => targetTransform = t;

    public bool HasReachedDestination()
    {
        Vector3 a = character!.transform.position;
        Vector3 b = targetTransform!.position;
        a.Y = 0f;
        b.Y = 0f;
        return Vector3.DistanceSquared(a, b) <= stoppingDistance * stoppingDistance;
    }

    /// <summary>A uniform value in [min, max], both ends included, from the world's generator.</summary>
    internal static float Range(Random random, float min, float max)
    {
        const int STEPS = 1 << 24;
        return min + (max - min) * (random.Next(0, STEPS + 1) / (float)STEPS);
    }
}
