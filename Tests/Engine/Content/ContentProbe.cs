using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine.Content;

public enum ProbeKind
{
    Alpha,
    Beta,
}

[Flags]
public enum ProbeFlags
{
    None = 0,
    A = 1,
    B = 2,
    C = 4,
}

public abstract class ProbeShape
{
}

public sealed class ProbeCircle : ProbeShape
{
    public float radius;
}

public sealed class ProbeBox : ProbeShape
{
    public Vector3 size;
}

/// <summary>A record with a field of its own named "type" (like a stat modifier's kind).</summary>
public sealed class ProbeTyped
{
    public ProbeKind type;
    public int weight;
}

public sealed class ProbeRecord
{
    public int weight;
    public string label = "";
}

/// <summary>A component with one content field of every kind the loader and the copier handle.</summary>
public sealed class ContentProbe : Component
{
    public int number;
    public float speed;
    public string label = "";
    public bool flag;
    public Vector3 offset;
    public Quaternion turn;
    public Color tint;
    public LayerMask mask;
    public ProbeKind kind;
    public ProbeFlags flags;
    public SceneObject? target;
    public Transform? point;
    public ContentProbe? other;
    public SceneObject? prefab;
    public EventSO? channel;
    public Material? material;
    public ProbeShape? shape;
    public ProbeRecord[] records = Array.Empty<ProbeRecord>();
    public List<ProbeRecord> list = new();
    public ProbeRecord? single;
    public ProbeTyped? typed;
    public ProbeRecord? sameAsSingle;
    public Dictionary<string, int> table = new();

    [Setting]
    private float _hidden;

    /// <summary>Not content: Instantiate leaves the copy's own value.</summary>
    public readonly List<string> runtimeOnly = new();

    [NotContent]
    public int notContent;

    public float hidden => _hidden;
}
