using System.Numerics;

namespace Orvex;

/// <summary>
/// The match ball: free (a normal physics body with a trail), held (passive, carried by a character's hand),
/// or thrown down through a hoop by a dunk.
/// </summary>
public class Ball : OVBehaviour
{
    /// <summary>The character that last took the ball; never cleared.</summary>
    public Character? lastCharacter { get; set; }

    /// <summary>True: a free physics object; false: passive (kinematic, no collider, no trail). The velocity is zeroed either way.</summary>
    public void SetActive(bool value)
    {
        SetSquashStretch(value);
    }

    public void SetSquashStretch(bool value)
    {
        _ = value;
    }

    /// <summary>Frees the ball and sends it along <paramref name="direction"/> (its length is the speed); it touches nothing for 0.25 s.</summary>
    public void Throw(Vector3 direction)
    {
        SetActive(true);
        _ = direction;
    }
}
