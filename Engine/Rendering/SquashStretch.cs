using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// Deforms the renderers on its object and below along the object's motion: stretched along the
/// velocity when fast, squashed along a sudden change of velocity (a bounce) and springing back.
/// Volume is kept (the cross-section shrinks as the length grows). Squash and stretch switch
/// separately. The velocity is measured from the object's movement after each frame, so a body,
/// a tween and a parent all count.
/// </summary>
public sealed class SquashStretch : Component
{
    public bool enableSquash = true;
    public bool enableStretch = true;

    /// <summary>Length factor along the motion at full stretch.</summary>
    public float maxStretch = 1.5f;

    /// <summary>Below this speed there is no stretch; at <see cref="speedForMaxStretch"/> it is full.</summary>
    public float stretchThreshold = 2f;
    public float speedForMaxStretch = 18f;

    /// <summary>Length factor along the impact at full squash.</summary>
    public float maxSquash = 0.6f;

    /// <summary>Changes of velocity smaller than this within a frame are not impacts.</summary>
    public float squashThreshold = 3f;
    public float impactForMaxSquash = 14f;

    /// <summary>Seconds a squash takes to spring back.</summary>
    public float squashRecovery = 0.18f;

    private Vector3 _lastPosition;
    private bool _hasLast;
    private float _sinceMove;
    private Vector3 _velocity;
    private Vector3 _squashAxis = Vector3.UnitY;
    private float _squashAmount;
    private float _squashAge = float.MaxValue;
    private readonly List<Renderer> _renderers = new(4);

    /// <summary>The measured velocity, world units per second.</summary>
    public Vector3 velocity => _velocity;

    /// <summary>Applied after a renderer's own transform: a scale along one axis through this object's current position.</summary>
    public Matrix4x4 deformation => deformationFactor == 1f ? Matrix4x4.Identity : AxisScale(deformationAxis, deformationFactor, transform.position);

    /// <summary>Length factor along <see cref="deformationAxis"/> (1 = undeformed).</summary>
    public float deformationFactor { get; private set; } = 1f;

    public Vector3 deformationAxis { get; private set; } = Vector3.UnitY;

    protected internal override void OnEnabled()
    {
        _hasLast = false;
        _velocity = Vector3.Zero;
        _squashAge = float.MaxValue;
        deformationFactor = 1f;
        _renderers.Clear();
        sceneObject.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (Renderer r in _renderers)
        {
            r.deformer = this;
        }
    }

    protected internal override void OnDisabled()
    {
        foreach (Renderer r in _renderers)
        {
            if (r.deformer == this)
            {
                r.deformer = null;
            }
        }
        _renderers.Clear();
    }

    protected internal override void OnAfterFrame() => Advance(clock.frameTime);

    /// <summary>Measures the motion of the last <paramref name="dt"/> seconds and updates the deformation.</summary>
    public void Advance(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        Vector3 p = transform.position;
        if (!_hasLast)
        {
            _lastPosition = p;
            _hasLast = true;
            return;
        }
        _sinceMove += dt;
        if (p != _lastPosition)
        {
            // Frames without a physics step show no motion; measure over the time since the last real move.
            Vector3 v = (p - _lastPosition) / _sinceMove;
            Vector3 change = v - _velocity;
            float impact = change.Length();
            if (impact > squashThreshold && _velocity.LengthSquared() > squashThreshold * squashThreshold * 0.25f)
            {
                float amount = MathX.Clamp01((impact - squashThreshold) / MathF.Max(1e-3f, impactForMaxSquash - squashThreshold));
                if (amount > SquashNow())
                {
                    _squashAmount = amount;
                    _squashAxis = change / impact;
                    _squashAge = 0f;
                }
            }
            _velocity = v;
            _lastPosition = p;
            _sinceMove = 0f;
        }
        else if (_sinceMove > 0.1f)
        {
            _velocity = Vector3.Zero;
        }
        _squashAge += dt;
        Rebuild();
    }

    private float SquashNow()
    {
        if (_squashAge >= squashRecovery || squashRecovery <= 0f)
        {
            return 0f;
        }
        float u = 1f - _squashAge / squashRecovery;
        return _squashAmount * u * u;
    }

    private void Rebuild()
    {
        float factor = 1f;
        Vector3 axis = deformationAxis;
        float squash = enableSquash ? SquashNow() : 0f;
        if (squash > 0f)
        {
            factor = 1f + (maxSquash - 1f) * squash;
            axis = _squashAxis;
        }
        else if (enableStretch)
        {
            float speed = _velocity.Length();
            float s = MathX.Clamp01((speed - stretchThreshold) / MathF.Max(1e-3f, speedForMaxStretch - stretchThreshold));
            if (s > 0f)
            {
                factor = 1f + (maxStretch - 1f) * s;
                axis = _velocity / speed;
            }
        }
        deformationFactor = factor;
        deformationAxis = axis;
    }

    /// <summary>A volume-keeping scale by <paramref name="factor"/> along a unit axis through <paramref name="pivot"/>.</summary>
    public static Matrix4x4 AxisScale(Vector3 axis, float factor, Vector3 pivot)
    {
        float q = 1f / MathF.Sqrt(factor);
        float k = factor - q;
        var s = new Matrix4x4(
            q + k * axis.X * axis.X, k * axis.X * axis.Y, k * axis.X * axis.Z, 0f,
            k * axis.Y * axis.X, q + k * axis.Y * axis.Y, k * axis.Y * axis.Z, 0f,
            k * axis.Z * axis.X, k * axis.Z * axis.Y, q + k * axis.Z * axis.Z, 0f,
            0f, 0f, 0f, 1f);
        return Matrix4x4.CreateTranslation(-pivot) * s * Matrix4x4.CreateTranslation(pivot);
    }
}
