/*
 * Keeps the central objects in static per-world slots. Subclasses fill them through the protected
 * setters, except the OVManager slot, which OnCreate fills from OVManager.instance. Delayed and
 * repeated callbacks and the wait for the keyboard run as routines tied to the component that
 * asked for them. The logging helpers all pass through one check and write only in development
 * builds.
 */
using System.Collections;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex;

/// <summary>
/// Base of every game component: the registry of the six central objects, show and hide, delayed
/// callbacks on game or real time, and the guard that tells play-time destruction from shutdown.
/// </summary>
public class OVBehaviour : Component
{
    public const float REFERENCE_WIDTH = 1248f;
    public const float REFERENCE_HEIGHT = 2688f;

    // One slot per kind, shared by every component of the world; never owning, never cleared.
    private static readonly WorldLocal<Game> GAME = new();
    private static readonly WorldLocal<DataManager> DATAMANAGER = new();
    private static readonly WorldLocal<ResourcesManager> RESOURCESMANAGER = new();
    private static readonly WorldLocal<OVManager> OVMANAGER = new();
    private static readonly WorldLocal<Player> PLAYER = new();
    private static readonly WorldLocal<Cam> CAM = new();

    protected bool isQuitting;

    private IKeyboard? _keyboard;
    private Action<string>? _keyboardAction;

    /// <summary>
    /// The null-forgiving mark only quiets the compiler: the getter gives null until a subclass has
    /// assigned the slot, and the same holds for the other accessors.
    /// </summary>
    public static Game game
    {
        get => GAME.value!;
        protected set => GAME.value = value;
    }

    public static DataManager dataManager
    {
        get => DATAMANAGER.value!;
        protected set => DATAMANAGER.value = value;
    }

    public static ResourcesManager resourcesManager
    {
        get => RESOURCESMANAGER.value!;
        protected set => RESOURCESMANAGER.value = value;
    }

    public static OVManager ovManager => OVMANAGER.value!;

    public static Player player
    {
        get => PLAYER.value!;
        protected set => PLAYER.value = value;
    }

    public static Cam cam
    {
        get => CAM.value!;
        protected set => CAM.value = value;
    }

    protected override void OnCreate()
    {
        // The slot is never cleared, so a plain null test would keep a manager that is no longer
        // alive; testing for life lets the next component created replace it.
        if (!Alive(OVMANAGER.value))
        {
            OVMANAGER.value = OVManager.instance;
        }
    }

    /// <summary>
    /// An override must call the base, or OnDestroyed takes the shutdown for destruction in play
    /// and runs the teardown hook.
    /// </summary>
    protected override void OnAppQuit()
    {
        isQuitting = true;
    }

    protected override void OnDestroyed()
    {
        if (isQuitting)
        {
            return;
        }
        OnDestroyNotQuitting();
    }

    /// <summary>Teardown that must not run while the application shuts down.</summary>
    protected virtual void OnDestroyNotQuitting()
    {
    }

    /// <summary>
    /// Switches the whole scene object, so the other components on it are shown or hidden along
    /// with this one.
    /// </summary>
    public virtual void Display() => sceneObject.SetActive(true);

    public virtual void Hide() => sceneObject.SetActive(false);

    /// <summary>Runs <paramref name="lambda"/> once after <paramref name="delay"/> seconds (real time when <paramref name="unscaleTIme"/>); never inside this call.</summary>
    public RoutineHandle InvokeCallback(float delay, Action lambda, bool unscaleTIme = false) =>
        world.routines.StartDelayed(this, delay, unscaleTIme, lambda);

    /// <summary>Waits <paramref name="delay"/>, then runs <paramref name="lambda"/> every <paramref name="repeatRate"/> seconds, forever.</summary>
    public Routine InvokeCallbackRepeating(float delay, float repeatRate, Action lambda, bool unscaleTIme = false) =>
        StartRoutine(InvokeRepeatingRoutine(delay, repeatRate, lambda, unscaleTIme));

    /// <summary>
    /// With a delay of 2 and a repeat rate of 0.5, the callback runs at about 2, 2.5 and 3 seconds,
    /// and so on; the loop has no exit of its own, so it ends only when the routine is stopped.
    /// </summary>
    private static IEnumerator InvokeRepeatingRoutine(float delay, float repeatRate, Action lambda, bool unscaled)
    {
        yield return Wait(delay, unscaled);
        // One wait object is made here and yielded on each pass, so repeating creates no new one.
        object wait = Wait(repeatRate, unscaled);
        while (true)
        {
            lambda();
            yield return wait;
        }
    }

    /// <summary>
    /// Typed as object because the two waits are different classes and the routine yields either.
    /// </summary>
    private static object Wait(float seconds, bool unscaled) =>
        unscaled ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);

    /// <summary>
    /// Width and height are compared with the reference separately, so a screen of another aspect
    /// ratio gives two different factors; a width of 624 gives 0.5.
    /// </summary>
    public float ScreenScaleW() => world.platform.screenWidth / REFERENCE_WIDTH;

    public float ScreenScaleH() => world.platform.screenHeight / REFERENCE_HEIGHT;

    public static void DebugLog(string message) => TestLog(LogLevel.Info, message);

    /// <summary>
    /// The context is formatted before the build check, so its ToString runs even in builds that
    /// write nothing.
    /// </summary>
    public static void DebugLog(string message, object? context) => TestLog(LogLevel.Info, WithContext(message, context));

    public static void DebugLogWarning(string message) => TestLog(LogLevel.Warning, message);

    public static void DebugLogWarning(string message, object? context) => TestLog(LogLevel.Warning, WithContext(message, context));

    public static void DebugLogError(string message) => TestLog(LogLevel.Error, message);

    public static void DebugLogError(string message, object? context) => TestLog(LogLevel.Error, WithContext(message, context));

    private static string WithContext(string message, object? context) => context == null ? message : $"{message} ({context})";

    private static void TestLog(LogLevel level, string message)
    {
        if (IsTestBuild())
        {
            Log.Write(level, message);
        }
    }

    /// <summary>
    /// With no current world the comparison is null against Development, which is false, so
    /// messages logged then are dropped instead of throwing.
    /// </summary>
    private static bool IsTestBuild() => World.currentOrNull?.platform.buildKind == BuildKind.Development;

    /// <summary>Opens the on-screen keyboard; <paramref name="action"/> receives the text when it closes with "done".</summary>
    public void OpenKeyboard(Action<string> action, string text, KeyboardType keyboardType = KeyboardType.Default, bool autocorrection = false,
        bool multiline = false, bool secure = false, bool alert = false, string textPlaceholder = "", int characterLimit = 0)
    {
        _keyboardAction = action;
        _keyboard = world.platform.system.OpenKeyboard(new KeyboardRequest(text, keyboardType, autocorrection, multiline, secure, alert, textPlaceholder, characterLimit));
        // When the platform returns no keyboard, no routine starts and the action is not called.
        if (_keyboard != null)
        {
            StartRoutine(WaitKeyboardDone());
        }
    }

    private IEnumerator WaitKeyboardDone()
    {
        // Looks at the keyboard once per frame, since its closing is found by polling and not by
        // an event.
        while (_keyboard != null && _keyboard.active)
        {
            yield return null;
        }
        // A keyboard closed with any other status drops its text, so callers must not count on the
        // action being called.
        if (_keyboard != null && _keyboard.status == KeyboardStatus.Done)
        {
            _keyboardAction?.Invoke(_keyboard.text);
        }
    }
}
