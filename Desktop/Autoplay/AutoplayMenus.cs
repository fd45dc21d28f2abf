using System.Numerics;
using Orvex.Engine;

namespace Orvex.Desktop.Autoplay;

/// <summary>
/// The bot's hand on the menus: it looks at the screens in order, and on the first one that is up it waits
/// a moment, as a person reads, then taps the button that screen wants, through the same pointer path as a
/// finger. Add a screen to <see cref="screens"/> to teach it another one.
/// </summary>
public sealed class AutoplayMenus
{
    public const int MENU_POINTER = 8;

    /// <summary>Shortest and longest wait on a screen before tapping, in seconds of real time.</summary>
    public Vector2 readTime = new(0.5f, 1.1f);

    private readonly IAutoplayInput _input;
    private readonly Random _random;
    private Button? _target;
    private float _wait;
    private bool _down;
    private Vector2 _at;

    public AutoplayMenus(IAutoplayInput input, int seed)
    {
        _input = input;
        _random = new Random(seed);
    }

    public List<IAutoplayScreen> screens { get; } = AutoplayScreens.Default();

    /// <summary>Asked just before a tap with the screen's name; false leaves the button alone (the run is over).</summary>
    public Func<string, bool>? beforeTap { get; set; }

    /// <summary>Taps pressed so far, by screen name (room made for every screen, so the first tap on one in play allocates nothing).</summary>
    public Dictionary<string, int> taps { get; } = new(16, StringComparer.Ordinal);

    /// <summary>Call once before every frame.</summary>
    public void Update(World world)
    {
        if (_down)
        {
            _input.PointerUp(_at, MENU_POINTER);
            _down = false;
            _target = null;
            return;
        }
        IAutoplayScreen? screen = null;
        Button? target = null;
        for (int i = 0; i < screens.Count; i++)
        {
            target = screens[i].Target(world);
            if (target != null)
            {
                screen = screens[i];
                break;
            }
        }
        if (target != _target)
        {
            _target = target;
            _wait = readTime.X + (float)_random.NextDouble() * (readTime.Y - readTime.X);
        }
        if (target == null || screen == null)
        {
            return;
        }
        _wait -= world.clock.realFrameTime;
        if (_wait > 0f || !Reachable(world, target, out Vector2 at))
        {
            return;
        }
        if (beforeTap != null && !beforeTap(screen.name))
        {
            return;
        }
        taps[screen.name] = taps.GetValueOrDefault(screen.name) + 1;
        _at = at;
        _input.PointerDown(at, MENU_POINTER);
        _down = true;
    }

    /// <summary>Where a finger would tap the button: its centre, when nothing lies over it there.</summary>
    private static bool Reachable(World world, Button button, out Vector2 at)
    {
        at = default;
        RectTransform? rt = button.GetComponent<RectTransform>();
        if (rt == null)
        {
            return false;
        }
        at = rt.screenRect.center;
        for (Transform? t = world.ui.Raycast(at)?.transform; t != null; t = t.parent)
        {
            if (t == button.transform)
            {
                return true;
            }
        }
        return false;
    }
}
