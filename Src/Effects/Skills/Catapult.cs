using Orvex.Engine;

namespace Orvex;

/// <summary>A spring-loaded leap: a burst of particles at the feet and a jump of <see cref="jumpHeight"/>.</summary>
public class Catapult : ASkill
{
    /// <summary>World units.</summary>
    public float jumpHeight = 6f;

    public ParticleSystem? jumpFX;

    protected override void OnUse(Character user)
    {
        jumpFX?.Play(true);
        user.movements.Jump(jumpHeight);
    }
}
