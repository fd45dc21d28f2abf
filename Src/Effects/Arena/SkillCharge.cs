namespace Orvex;

/// <summary>A pickup that fires the user's skill at once, as its button does; one collected during the cooldown is lost.</summary>
public class SkillCharge : Loot
{
    protected override void OnTrigger(Character character) => player.AddSkillCharge();
}
