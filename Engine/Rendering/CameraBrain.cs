namespace Orvex.Engine;

/// <summary>
/// Drives the camera on its object from the virtual cameras: after each frame's updates it updates
/// every enabled virtual camera, picks the live one (highest priority, newest on a tie) and shows it.
/// When the live camera changes it blends from what was on screen to the new one over
/// <see cref="defaultBlendTime"/> seconds; 0 cuts at once.
/// </summary>
public sealed class CameraBrain : Component
{
    public float defaultBlendTime = 2f;
    public Ease defaultBlendEase = Ease.InOutSine;

    /// <summary>Blend and follow in real time instead of game time.</summary>
    public bool ignoreTimeScale;

    private VirtualCamera? _live;
    private VirtualCamera? _outgoing;
    private CameraState _from;
    private CameraState _output;
    private bool _hasOutput;
    private float _blendTime;
    private float _blendElapsed;
    private Camera? _camera;

    public VirtualCamera? activeVirtualCamera => _live;

    public bool isBlending => _blendTime > 0f && _blendElapsed < _blendTime - 1e-4f;

    /// <summary>Progress of the running blend, 0 to 1 (1 when none runs).</summary>
    public float blendProgress => isBlending ? MathX.Clamp01(_blendElapsed / _blendTime) : 1f;

    /// <summary>What the camera shows this frame.</summary>
    public CameraState output => _output;

    protected internal override void OnAfterFrame() => UpdateCameras(ignoreTimeScale ? clock.realFrameTime : clock.frameTime);

    public void UpdateCameras(float dt)
    {
        List<VirtualCamera> vcams = RenderScene.Of(world).virtualCameras;
        VirtualCamera? best = null;
        for (int i = 0; i < vcams.Count; i++)
        {
            VirtualCamera v = vcams[i];
            v.UpdateState(dt);
            if (best == null || v.priority > best.priority || (v.priority == best.priority && v.activationStamp > best.activationStamp))
            {
                best = v;
            }
        }
        if (best == null)
        {
            return;
        }

        if (best != _live)
        {
            if (_live != null)
            {
                _live.isLive = false;
            }
            if (_hasOutput && defaultBlendTime > 0f)
            {
                // Blend from what is on screen now, so a switch in the middle of a blend stays smooth.
                _from = _output;
                _outgoing = isBlending ? null : _live;
                _blendTime = defaultBlendTime;
                _blendElapsed = 0f;
            }
            else
            {
                _blendTime = 0f;
                _outgoing = null;
            }
            _live = best;
            best.isLive = true;
        }
        else if (isBlending)
        {
            _blendElapsed += dt;
        }

        if (isBlending)
        {
            if (_outgoing != null && _outgoing.isActiveAndEnabled)
            {
                _from = _outgoing.state;
            }
            float t = EaseCurves.Evaluate(defaultBlendEase, blendProgress);
            _output = CameraState.Lerp(_from, best.state, t);
        }
        else
        {
            _output = best.state;
            _outgoing = null;
        }
        _hasOutput = true;
        Apply(_output);
    }

    private void Apply(in CameraState s)
    {
        transform.SetPositionAndRotation(s.position, s.rotation);
        _camera ??= GetComponent<Camera>();
        if (_camera != null)
        {
            _camera.fieldOfView = s.fieldOfView;
        }
    }
}
