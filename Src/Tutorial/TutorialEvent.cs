namespace Orvex;

/// <summary>Lets scene wiring (a button's calls, an animation event) move the tutorial on.</summary>
public class TutorialEvent : OVBehaviour
{
    public void TutoEvent() => TutorialManager.Next();
}
