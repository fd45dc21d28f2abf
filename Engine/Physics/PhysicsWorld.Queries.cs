using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Orvex.Engine;

public sealed partial class PhysicsWorld
{
    // created once: the filters read the query's settings from fields, so no call makes a closure
    private readonly DynamicTree.RayCastFilterPre _queryPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.RayCastFilterPost _rayCollect;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private int _queryMask;
    private bool _queryTriggers;
    private RaycastHit[]? _collectBuffer;
    private int _collectCount;
    private Vector3 _collectOrigin;
    private Vector3 _collectDirection;
    private ColliderShape[] _overlapCandidates = new ColliderShape[64];

    private bool BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        if (_jw == null)
        {
            return false;
        }
        SyncForQuery();
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        return true;
    }

    private bool AcceptForQuery(IDynamicTreeProxy proxy) => proxy is ColliderShape s && Accepts(s.collider);

    private bool Accepts(Collider c) => (!c.isTrigger || _queryTriggers) && (_queryMask & (1 << c.sceneObject.layer)) != 0;

    // a ray that starts inside a shape reports it at distance 0 with no normal: that shape is not in the way
    private static bool RejectStartInside(DynamicTree.RayCastResult r) => !(r.Lambda == 0f && r.Normal == JVector.Zero);

    // likewise a sphere that starts overlapping a shape does not hit it
    private static bool RejectInitialOverlap(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    private static bool Direction(Vector3 direction, out Vector3 unit)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || float.IsInfinity(len))
        {
            unit = default;
            return false;
        }
        unit = direction / len;
        return true;
    }

    private static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;

    /// <summary>Whether a ray meets any collider of <paramref name="layerMask"/> within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// The nearest collider of <paramref name="layerMask"/> a ray meets within <paramref name="maxDistance"/>.
    /// Colliders that contain the origin are not reported.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Direction(direction, out Vector3 d) || !(maxDistance > 0f) || !BeginQuery(layerMask, triggers))
        {
            return false;
        }
        if (!_jw!.DynamicTree.RayCast(origin, d, Limit(maxDistance), _queryPre, _rayPost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda))
        {
            return false;
        }
        hit = new RaycastHit
        {
            point = origin + d * lambda,
            normal = normal,
            distance = lambda,
            collider = ((ColliderShape)proxy!).collider,
        };
        return true;
    }

    /// <summary>
    /// Every collider the ray meets, nearest first, into <paramref name="results"/>; returns how many.
    /// When there are more hits than room, the nearest ones are kept.
    /// </summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !Direction(direction, out Vector3 d) || !(maxDistance > 0f) || !BeginQuery(layerMask, triggers))
        {
            return 0;
        }
        _collectBuffer = results;
        _collectCount = 0;
        _collectOrigin = origin;
        _collectDirection = d;
        try
        {
            _jw!.DynamicTree.RayCast(origin, d, Limit(maxDistance), _queryPre, _rayCollect, out _, out _, out _);
        }
        finally
        {
            _collectBuffer = null;
        }
        int n = _collectCount;
        for (int i = 1; i < n; i++)
        {
            RaycastHit x = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].distance > x.distance)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = x;
        }
        return n;
    }

    /// <summary>As <see cref="RaycastNonAlloc"/>, into a new array.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new RaycastHit[64];
        int n;
        while (true)
        {
            n = RaycastNonAlloc(origin, direction, buffer, maxDistance, layerMask, triggers);
            if (n < buffer.Length)
            {
                break;
            }
            buffer = new RaycastHit[buffer.Length * 4];
        }
        return buffer.AsSpan(0, n).ToArray();
    }

    private bool CollectRayHit(DynamicTree.RayCastResult r)
    {
        if (r.Lambda == 0f && r.Normal == JVector.Zero)
        {
            return false;
        }
        var h = new RaycastHit
        {
            point = _collectOrigin + _collectDirection * r.Lambda,
            normal = r.Normal,
            distance = r.Lambda,
            collider = ((ColliderShape)r.Entity!).collider,
        };
        RaycastHit[] buffer = _collectBuffer!;
        if (_collectCount < buffer.Length)
        {
            buffer[_collectCount++] = h;
        }
        else
        {
            int far = 0;
            for (int i = 1; i < _collectCount; i++)
            {
                if (buffer[i].distance > buffer[far].distance)
                {
                    far = i;
                }
            }
            if (h.distance < buffer[far].distance)
            {
                buffer[far] = h;
            }
        }
        // refuse every hit so that the tree goes on to the next candidate
        return false;
    }

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/>: the first collider it
    /// touches, how far the sphere travelled, the touching point and the surface normal there. Colliders the
    /// sphere overlaps at the start are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Direction(direction, out Vector3 d) || !(maxDistance > 0f) || !(radius > 0f) || !BeginQuery(layerMask, triggers))
        {
            return false;
        }
        JVector o = origin;
        JVector jd = d;
        if (!_jw!.DynamicTree.SweepCastSphere(radius, o, jd, Limit(maxDistance), _sweepPre, _sweepPost,
                out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda))
        {
            return false;
        }
        hit = new RaycastHit
        {
            point = pointB,
            // the sweep's normal points from the sphere to the target
            normal = -(Vector3)normal,
            distance = lambda,
            collider = ((ColliderShape)proxy!).collider,
        };
        return true;
    }

    /// <summary>
    /// Colliders overlapping the capsule whose segment runs from <paramref name="point0"/> to <paramref name="point1"/>,
    /// in the order of their creation, into <paramref name="results"/>; returns how many (at most its length).
    /// </summary>
    public int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = ALL_LAYERS,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        int total = OverlapCapsuleCore(point0, point1, radius, layerMask, triggers);
        int n = Math.Min(total, results.Length);
        for (int i = 0; i < n; i++)
        {
            results[i] = _overlapCandidates[i].collider;
        }
        Array.Clear(_overlapCandidates, 0, total);
        return n;
    }

    /// <summary>As <see cref="OverlapCapsuleNonAlloc"/>, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, List<Collider> results, int layerMask = ALL_LAYERS,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        int total = OverlapCapsuleCore(point0, point1, radius, layerMask, triggers);
        for (int i = 0; i < total; i++)
        {
            results.Add(_overlapCandidates[i].collider);
        }
        Array.Clear(_overlapCandidates, 0, total);
        return total;
    }

    /// <summary>As <see cref="OverlapCapsuleNonAlloc"/>, into a new array.</summary>
    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = ALL_LAYERS,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapCapsule(point0, point1, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>The overlapping shapes, sorted by collider, at the front of the candidate buffer.</summary>
    private int OverlapCapsuleCore(Vector3 point0, Vector3 point1, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!(radius > 0f) || !BeginQuery(layerMask, triggers))
        {
            return 0;
        }
        Vector3 axis = point1 - point0;
        float length = axis.Length();
        Vector3 centre = (point0 + point1) * 0.5f;
        Quaternion q = length > 1e-6f ? FromTo(Vector3.UnitY, axis / length) : Quaternion.Identity;
        var capsule = SupportPrimitives.CreateCapsule(radius, length * 0.5f);
        var box = new JBoundingBox(Vector3.Min(point0, point1) - new Vector3(radius), Vector3.Max(point0, point1) + new Vector3(radius));
        var sink = new ProxySink(_overlapCandidates, bodiesOnly: false);
        _jw!.DynamicTree.Query(ref sink, box);
        _overlapCandidates = sink.items;
        JQuaternion jq = q;
        JVector jc = centre;
        int n = 0;
        for (int i = 0; i < sink.count; i++)
        {
            ColliderShape s = _overlapCandidates[i];
            _overlapCandidates[i] = null!;
            if (!Accepts(s.collider))
            {
                continue;
            }
            var rb = s.RigidBody!;
            JQuaternion bq = rb.Orientation;
            JVector bp = rb.Position;
            if (NarrowPhase.Overlap(capsule, s, jq, bq, jc, bp))
            {
                int j = n - 1;
                while (j >= 0 && _overlapCandidates[j].collider._id > s.collider._id)
                {
                    _overlapCandidates[j + 1] = _overlapCandidates[j];
                    j--;
                }
                _overlapCandidates[j + 1] = s;
                n++;
            }
        }
        return n;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f)
        {
            return Quaternion.Identity;
        }
        if (d < -0.999999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        return Quaternion.Normalize(new Quaternion(Vector3.Cross(from, to), 1f + d));
    }
}
