/*
 * Compares how far each skin's head, with the meshes below it, reaches sideways with the radius of
 * the character's capsule. Skins lists the skin files, Find locates the head in the visuals' tree,
 * and the test spawns the character and steps once before it measures.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Game.Characters;

/// <summary>The character's capsule against the skins' outlines: heads of two characters that touch must not overlap.</summary>
public class SkinOutlineTests
{
    public static TheoryData<string> Skins()
    {
        var data = new TheoryData<string>();
        // Read from disk, so a new skin file is tested without a change here: Blaze.json becomes
        // "Skins/Blaze".
        foreach (string f in Directory.GetFiles(Path.Combine(ResourceCache.DefaultRoot(), "Skins"), "*.json"))
        {
            data.Add("Skins/" + Path.GetFileNameWithoutExtension(f));
        }
        return data;
    }

    /// <summary>
    /// Depth first, starting with the given transform itself; null when no name matches.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.name == name)
        {
            return t;
        }
        foreach (Transform child in t.children)
        {
            if (Find(child, name) is Transform found)
            {
                return found;
            }
        }
        return null;
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void TheHeadWithItsHeadgear_StaysInsideTheCapsule_SoTouchingCharactersDoNotShareAHead(string skin)
    {
        using var court = new Court();
        // Spawned at the origin, so world-space bounds can be read directly as distances from the
        // character's axis.
        Character c = court.Spawn(Vector3.Zero, 1, skin);
        court.Step();
        float radius = c.coll.radius;
        Transform head = Find(c.visuals.transform, "Head")!;
        float reach = 0f;
        foreach (MeshRenderer r in head.sceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            Bounds b = r.bounds;
            // The farthest corner of the box from the vertical axis through the character.
            float x = MathF.Max(MathF.Abs(b.min.X), MathF.Abs(b.max.X));
            float z = MathF.Max(MathF.Abs(b.min.Z), MathF.Abs(b.max.Z));
            reach = MathF.Max(reach, MathF.Max(x, z));
        }
        // With no mesh under the head, reach would stay 0 and the capsule check would pass without
        // measuring anything.
        Assert.True(reach > 0.2f);
        Assert.True(reach <= radius + 0.02f, $"{skin}: the head reaches {reach:0.00} from the axis, the capsule {radius:0.00}");
    }
}
