using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The win and lose screens' button that plays the match just ended again, where the platform keeps
/// replays (it hides itself elsewhere). It waits, greyed, until the replay of the match is written.
/// </summary>
public class BWatchReplay : OVBehaviour
{
    public Button? button;

    // Listening from its creation (with its screen's, when the scene loads), so its first showing makes nothing.
    protected override void OnCreate()
    {
        base.OnCreate();
        button?.onClick.AddListener(Watch);
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (world.platform.replays == null)
        {
            sceneObject.SetActive(false);
        }
    }

    private void Watch() => world.platform.replays?.WatchLastMatch();

    protected override void OnFrame()
    {
        base.OnFrame();
        if (button != null)
        {
            button.interactable = world.platform.replays?.hasLastMatch == true;
        }
    }
}
