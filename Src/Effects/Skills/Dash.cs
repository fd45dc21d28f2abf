namespace Orvex;

/// <summary>A short burst along the user's facing.</summary>
public class Dash : ASkill
{
    protected override void OnUse(Character user) => user.movements.DashToward(user.transform.forward);
}
