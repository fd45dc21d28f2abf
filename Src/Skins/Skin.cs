using Orvex.Engine;

namespace Orvex;

/// <summary>The root of a skin template: a character's look and the skill that comes with it.</summary>
public class Skin : OVBehaviour
{
    /// <summary>Identity of the skin: every look-up and stored key uses it.</summary>
    public string Name = "";

    public Sprite? sprite;

    /// <summary>The skill that comes with the skin.</summary>
    public ASkill? skill;

    /// <summary>Spawned where a character wearing this skin appears.</summary>
    public SceneObject? spawnFX;
}
