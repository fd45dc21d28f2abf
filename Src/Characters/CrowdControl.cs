namespace Orvex;

/// <summary>Crowd-control kinds, strongest first: a new one replaces the active one only when its value is lower or equal.</summary>
public enum CrowdControl
{
    Knockback = 0,
    Stun = 1,
    Fear = 2,
    Charm = 3,
    None = 4,
}
