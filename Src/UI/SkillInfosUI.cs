using System.Globalization;
using Orvex.Engine;

namespace Orvex;

/// <summary>The home screen's skill-information panel: the skill's name, what it does and its cooldown.</summary>
public class SkillInfosUI : OVBehaviour
{
    public Text? tSkillName;
    public Text? tSkillDescription;
    public Text? tCooldown;

    public void Display(ASkill skill)
    {
        base.Display();
        if (tSkillName != null)
        {
            tSkillName.text = "Skill: " + skill.Name;
        }
        if (tSkillDescription != null)
        {
            tSkillDescription.text = skill.description;
        }
        if (tCooldown != null)
        {
            tCooldown.text = CooldownText(skill.cooldown);
        }
    }

    /// <summary>Seconds as a plain decimal without trailing zeros, then "s": 5s, 2.5s.</summary>
    public static string CooldownText(float seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture) + "s";
}
