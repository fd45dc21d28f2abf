namespace Orvex;

/// <summary>The action of one tutorial step; its owning step starts and ends it.</summary>
public abstract class ATuto
{
    public virtual void Start()
    {
    }

    public virtual void End()
    {
    }
}
