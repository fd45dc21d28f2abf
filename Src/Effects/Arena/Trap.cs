/*
 * Answers a character's contact with damage that names the trap as its source, then a sound and
 * two pooled effects parented to the map.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex;

/// <summary>Spikes that cost a character 1 health on every fresh contact. Traps themselves cannot be hurt.</summary>
public class Trap : Entity
{
    public const float DAMAGE = 1f;

    protected override void OnContactEnter(Contact contact)
    {
        SceneObject other = contact.sceneObject;
        if (!other.CompareTag(Character.TAG_PLAYER) || other.GetComponent<Character>() is not Character character)
        {
            return;
        }
        character.TakeDamages(this, DAMAGE);
        Vector3 at = character.transform.position + MathX.up;
        SoundManager.Cue("Trap", at);
        Transform? parent = game.map?.transform;
        // Faces along the first contact point's normal, or straight up when the contact has no
        // points, since index 0 would not exist.
        FXPool.Spawn(resourcesManager.hitFX!, at, MathX.LookRotation(contact.contactCount > 0 ? contact.GetContact(0).normal : MathX.up), parent);
        FXPool.Spawn(resourcesManager.distorsionFX!, at, Quaternion.Identity, parent);
    }

    /// <summary>
    /// Empty without a base call, so the amount is dropped.
    /// </summary>
    public override void TakeDamages(Entity from, float amount)
    {
    }
}
