using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex.Desktop.Autoplay;

/// <summary>The screens of the game's loop as the bot sees them, in the order it looks at them (the first that is up wins).</summary>
public static class AutoplayScreens
{
    public static List<IAutoplayScreen> Default() => new()
    {
        new AdScreen(),
        new TutorialAutoplay(),
        new UnlockScreen(),
        new WinScreen(),
        new LoseScreen(),
        new HomeScreen(),
    };

    private static Game? game => EngineObject.Alive(OVBehaviour.game) ? OVBehaviour.game : null;

    private static Button? Shown(Button? b) => b != null && b.isActiveAndEnabled && b.interactable ? b : null;

    /// <summary>A house ad on screen: close it once it may be closed.</summary>
    private sealed class AdScreen : IAutoplayScreen
    {
        private HouseAdView? _view;

        public string name => "ad";

        public Button? Target(World world)
        {
            if (!EngineObject.Alive(_view))
            {
                _view = null;
                IReadOnlyList<SceneObject> roots = world.rootObjects;
                for (int i = 0; i < roots.Count && _view == null; i++)
                {
                    _view = roots[i].GetComponentInChildren<HouseAdView>(includeInactive: true);
                }
            }
            return _view?.root is { activeInHierarchy: true } ? Shown(_view.bClose) : null;
        }
    }

    /// <summary>The unlock progress over the win screen: next, once it is offered.</summary>
    private sealed class UnlockScreen : IAutoplayScreen
    {
        public string name => "unlock";

        public Button? Target(World world)
        {
            MenuSkinUnlock? panel = game?.state == Game.States.Win ? game.menuWin?.menuSkinUnlock : null;
            return panel != null && panel.sceneObject.activeInHierarchy ? Shown(panel.nextButton) : null;
        }
    }

    private sealed class WinScreen : IAutoplayScreen
    {
        public string name => "win";

        public Button? Target(World world)
        {
            MenuWin? menu = game?.state == Game.States.Win ? game.menuWin : null;
            if (menu == null || (menu.menuSkinUnlock != null && menu.menuSkinUnlock.sceneObject.activeInHierarchy))
            {
                return null;
            }
            return Shown(menu.bNext);
        }
    }

    private sealed class LoseScreen : IAutoplayScreen
    {
        public string name => "lose";

        public Button? Target(World world) => game?.state == Game.States.Lose ? Shown(game.menuLose?.bRetry) : null;
    }

    /// <summary>Home: play with the shown skin, or step the carousel to one that can play.</summary>
    private sealed class HomeScreen : IAutoplayScreen
    {
        public string name => "home";

        public Button? Target(World world)
        {
            MenuHome? home = game?.state == Game.States.Home ? game.menuHome : null;
            if (home == null || home.main is not { activeInHierarchy: true } || home.bPlay == null)
            {
                return null;
            }
            return home.bPlay.interactable ? Shown(home.bPlay) : Shown(home.bArrowRight);
        }
    }
}
