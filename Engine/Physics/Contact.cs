namespace Orvex.Engine;

/// <summary>A contact notification: the other collider and the contact points.</summary>
public sealed class Contact
{
    public Collider? collider { get; internal set; }
}
