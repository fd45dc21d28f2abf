namespace Orvex;

/// <summary>A character on the court.</summary>
public class Character : Entity
{
    /// <summary>The movement controller; from the template.</summary>
    public Movements movements = null!;
}
