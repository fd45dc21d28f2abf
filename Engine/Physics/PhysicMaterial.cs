namespace Orvex.Engine;

/// <summary>How the values of the two touching colliders' materials make the value of the contact.</summary>
public enum PhysicMaterialCombine
{
    Average = 0,
    Minimum = 1,
    Multiply = 2,
    Maximum = 3,
}

/// <summary>
/// Surface properties of a collider. When two colliders touch, each value is combined by the stronger of
/// their two rules, in the order Average &lt; Minimum &lt; Multiply &lt; Maximum.
/// </summary>
public sealed class PhysicMaterial : DataAsset
{
    /// <summary>The solver has one friction coefficient per contact: this one (sliding and sticking alike).</summary>
    public float dynamicFriction = 0.6f;

    /// <summary>Kept with the material for content and tools; the solver uses <see cref="dynamicFriction"/>.</summary>
    public float staticFriction = 0.6f;

    /// <summary>0 = no rebound, 1 = full rebound. Acts only above about 1 m/s of approach speed.</summary>
    public float bounciness;

    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    /// <summary>The material of colliders that have none; shared by every world, so never changed.</summary>
    public static readonly PhysicMaterial defaultMaterial = new() { name = "Default" };

    public static float Combine(PhysicMaterialCombine rule, float a, float b) => rule switch
    {
        PhysicMaterialCombine.Minimum => MathF.Min(a, b),
        PhysicMaterialCombine.Multiply => a * b,
        PhysicMaterialCombine.Maximum => MathF.Max(a, b),
        _ => (a + b) * 0.5f,
    };

    public static PhysicMaterialCombine Stronger(PhysicMaterialCombine a, PhysicMaterialCombine b) => (int)a >= (int)b ? a : b;
}
