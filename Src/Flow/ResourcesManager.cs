using System.Globalization;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The game's resource manager: chooses and remembers the level map of the stored level, and holds the
/// shared templates and assets that characters, the ball and arena objects use.
/// </summary>
public class ResourcesManager : AResourcesManager
{
    public static string PATH_MAP = "Maps/";

    /// <summary>Level maps are "Map0" to "Map" + (numberMaps - 1) in <see cref="PATH_MAP"/>.</summary>
    public int numberMaps = 1;

    /// <summary>First map index allowed once maps are chosen at random.</summary>
    public int ignoreFirstMapRandom;

    public Map? forceMap;

    /// <summary>Template of every character (the skin is instantiated under it).</summary>
    public Character? characterPF;

    /// <summary>Template of the match ball.</summary>
    public Ball? ball;

    /// <summary>Effect templates: a hit, its distortion, a landing puff, taking the ball.</summary>
    public SceneObject? hitFX;

    public SceneObject? distorsionFX;

    public SceneObject? landFX;

    public SceneObject? takeBallFX;

    /// <summary>Animation controller of a character without the ball.</summary>
    public AnimatorController? animatorCharacter;

    /// <summary>Animation controller of a character carrying the ball.</summary>
    public AnimatorController? animatorCharacterBall;

    public Material? deadMaterial;

    /// <summary>The map template chosen for the current level; emptied by a win.</summary>
    public Map? mapLast { get; set; }

    /// <summary>The resource path of the last map <see cref="GetMap"/> looked for (to name it when it is missing or faulty).</summary>
    public string? mapPath { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        resourcesManager = this;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        // Enough resting copies of the one-shot effects for a busy moment, made before any match starts.
        FXPool.Prewarm(landFX, 12);
        FXPool.Prewarm(takeBallFX, 3);
        FXPool.Prewarm(hitFX, 3);
        FXPool.Prewarm(distorsionFX, 3);
    }

    /// <summary>The remembered map, or the one of the stored level (random among the later maps past the last).</summary>
    public Map? GetMap()
    {
        if (mapLast != null)
        {
            return mapLast;
        }
        int n = dataManager.GetLevel() - 1;
        if (n >= numberMaps)
        {
            n = world.random.Next(ignoreFirstMapRandom, numberMaps);
        }
        int index = n % numberMaps;
        mapPath = PATH_MAP + "Map" + index.ToString(CultureInfo.InvariantCulture);
        mapLast = Load<Map>(mapPath);
        return mapLast;
    }
}
