using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// A camera position the brain can show. With a <see cref="follow"/> target it keeps
/// <see cref="followOffset"/> (world axes) from it, catching up with <see cref="damping"/>; it keeps its
/// transform's rotation unless it has a <see cref="lookAt"/> target. A <see cref="CameraNoise"/> on the
/// same object shakes what it shows. Of the enabled virtual cameras the brain shows the one with the
/// highest <see cref="priority"/>, the most recently enabled one on a tie.
/// </summary>
public sealed class VirtualCamera : Component
{
    // ln(0.01): after `damping` seconds 99 % of the distance is covered.
    private const float DAMPING_LOG = 4.6051702f;

    public int priority = 10;
    public Transform? follow;
    public Transform? lookAt;
    public Vector3 followOffset = new(0f, 10f, -8f);

    /// <summary>Seconds to catch up with the target along world x, y and z (0 = rigid).</summary>
    public Vector3 damping = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// The followed point is held inside this box (world axes) before the offset is added: a level keeps
    /// the camera from drifting out past its ends. Unbounded by default.
    /// </summary>
    public Vector3 followMin = new(float.NegativeInfinity);

    public Vector3 followMax = new(float.PositiveInfinity);

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 50f;

    /// <summary>False makes the next update jump straight to the target (after a cut or a teleport).</summary>
    [NotContent]
    public bool previousStateIsValid;

    private CameraNoise? _noise;
    private bool _noiseLooked;

    internal int activationStamp;

    /// <summary>The pose this camera proposes, noise included.</summary>
    public CameraState state { get; private set; }

    public CameraNoise? noise
    {
        get
        {
            if (!_noiseLooked || (_noise != null && _noise.isDestroyed))
            {
                _noise = GetComponent<CameraNoise>();
                _noiseLooked = _noise != null;
            }
            return _noise;
        }
    }

    public bool isLive { get; internal set; }

    protected internal override void OnEnabled()
    {
        RenderScene scene = RenderScene.Of(world);
        activationStamp = ++scene.activationCounter;
        previousStateIsValid = false;
        RenderScene.Add(scene.virtualCameras, this);
    }

    protected internal override void OnDisabled()
    {
        isLive = false;
        RenderScene.Remove(RenderScene.Of(world).virtualCameras, this);
    }

    /// <summary>Moves towards the target and samples the noise; the brain calls it once a frame.</summary>
    public void UpdateState(float dt)
    {
        Transform t = transform;
        Vector3 position = t.position;
        if (follow != null && !follow.isDestroyed)
        {
            Vector3 target = Vector3.Clamp(follow.position, followMin, followMax) + followOffset;
            if (!previousStateIsValid || dt <= 0f)
            {
                position = previousStateIsValid ? position : target;
            }
            else
            {
                position = new Vector3(
                    Damp(position.X, target.X, damping.X, dt),
                    Damp(position.Y, target.Y, damping.Y, dt),
                    Damp(position.Z, target.Z, damping.Z, dt));
            }
            t.position = position;
        }
        Quaternion rotation = t.rotation;
        if (lookAt != null && !lookAt.isDestroyed)
        {
            Vector3 d = lookAt.position - position;
            if (d.LengthSquared() > 1e-8f)
            {
                rotation = MathX.LookRotation(d);
                t.rotation = rotation;
            }
        }
        previousStateIsValid = true;

        CameraNoise? n = noise;
        if (n != null && n.isActiveAndEnabled)
        {
            n.Sample(dt, out Vector3 offset, out Quaternion shake);
            position += Vector3.Transform(offset, rotation);
            rotation = Quaternion.Normalize(rotation * shake);
        }
        state = new CameraState(position, rotation, fieldOfView);
    }

    private static float Damp(float from, float to, float seconds, float dt) =>
        seconds <= 0f ? to : to + (from - to) * MathF.Exp(-DAMPING_LOG * dt / seconds);
}
