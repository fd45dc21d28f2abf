namespace Orvex;

/// <summary>One step of a tutorial: its action and how it groups with the step before it.</summary>
public sealed class TutoStep
{
    public enum Execution
    {
        /// <summary>Starts together with the step before it.</summary>
        Join = 0,

        /// <summary>Starts a new group, once the group before it is done.</summary>
        Append = 1,
    }

    public Execution type = Execution.Append;

    public ATuto? tuto;

    public bool isLive { get; private set; }

    public void Start()
    {
        isLive = true;
        tuto?.Start();
    }

    public void End()
    {
        isLive = false;
        tuto?.End();
    }
}
