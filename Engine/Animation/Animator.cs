using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Orvex.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the transforms below its object. Advances once per
/// frame in the after-frame step (frame step 7), after the per-frame hooks, routines and tweens of the
/// frame, so parameters set during the frame take effect in it; only while enabled on an active object.
///
/// Parameters keep their values when the controller is replaced at run time (those of the same name and
/// kind), the machine then starts again in the new controller's default state. <see cref="Rebind"/>
/// puts back the pose the animator found, the parameter defaults and the default state.
/// Unanimated properties rest at the value they had when the animator first touched them.
/// </summary>
public sealed class Animator : Component
{
    private const int MAX_PLAYING = 4;

    /// <summary>Playback speed of the whole machine.</summary>
    public float speed = 1f;

    /// <summary>Advance on real time instead of game time.</summary>
    public bool unscaledTime;

    private AnimatorController? _bound;
    private float[] _values = Array.Empty<float>();
    private readonly Playing[] _playing = new Playing[MAX_PLAYING];
    private int _playingCount;
    private float _fadeDuration;
    private float _fadeElapsed;
    private readonly List<Channel> _channels = new(16);
    // Shared by every copy of one template: which (path, property) each channel is and, per clip, which
    // channel each curve drives. Only the transforms and the pose sums are this animator's own.
    private ChannelLayout? _layout;
    private float[] _spareValues = Array.Empty<float>();
    private readonly List<Component> _receivers = new(4);
    private HashSet<string>? _warned;

    private struct Playing
    {
        public int state;
        public float normalizedTime;
        public float weight;
        public float fadeFrom;
    }

    /// <summary>Numbers each pose write, so a write can tell the transforms it set apart.</summary>
    private static int s_poseStamp;

    private sealed class Channel
    {
        /// <summary>Null when this hierarchy lacks the path (another copy's shape differs).</summary>
        public Transform? transform;
        /// <summary>A clip of this animator drives the channel: before that, the transform is left alone.</summary>
        public bool live;
        public AnimatedProperty property;
        public Vector3 rest;
        public Quaternion restRotation;
        public Vector3 sum;
        public Quaternion sumRotation;
        public float weight;
    }

    [field: Setting]
    public AnimatorController? runtimeAnimatorController
    {
        get;
        set
        {
            if (field == value)
            {
                return;
            }
            field = value;
            if (sceneObject?.world != null)
            {
                Bind(value);
            }
        }
    }

    /// <summary>The name of the state playing (the one being faded to, during a cross-fade), or null without a controller.</summary>
    public string? currentStateName
    {
        get
        {
            EnsureBound();
            return _bound == null || _playingCount == 0 ? null : _bound.states[_playing[_playingCount - 1].state].name;
        }
    }

    public bool isInTransition => _playingCount > 1;

    public bool IsInState(string stateName) => currentStateName == stateName;

    /// <summary>Normalized time of the current state (1 = one loop of its clip played).</summary>
    public float GetCurrentNormalizedTime()
    {
        EnsureBound();
        return _playingCount == 0 ? 0f : _playing[_playingCount - 1].normalizedTime;
    }

    // ---- parameters --------------------------------------------------------------------------

    public bool HasParameter(string name)
    {
        EnsureBound();
        return _bound != null && _bound.ParameterIndex(name) >= 0;
    }

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterKind.Float, value);

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterKind.Int, value);

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterKind.Bool, value ? 1f : 0f);

    public void SetTrigger(string name) => Set(name, AnimatorParameterKind.Trigger, 1f);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterKind.Trigger, 0f);

    public float GetFloat(string name) => Get(name, AnimatorParameterKind.Float);

    public int GetInteger(string name) => (int)Get(name, AnimatorParameterKind.Int);

    public bool GetBool(string name) => Get(name, AnimatorParameterKind.Bool) != 0f;

    /// <summary>Whether a trigger is set and not yet used.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorParameterKind.Trigger) != 0f;

    private void Set(string name, AnimatorParameterKind kind, float value)
    {
        int i = Find(name, kind);
        if (i >= 0)
        {
            _values[i] = value;
        }
    }

    private float Get(string name, AnimatorParameterKind kind)
    {
        int i = Find(name, kind);
        return i >= 0 ? _values[i] : 0f;
    }

    private int Find(string name, AnimatorParameterKind kind)
    {
        EnsureBound();
        if (_bound == null)
        {
            return -1;
        }
        int i = _bound.ParameterIndex(name);
        if (i < 0 || _bound.parameters[i].kind != kind)
        {
            _warned ??= new HashSet<string>(StringComparer.Ordinal);
            if (_warned.Add(name))
            {
                Log.Warning($"Animator on \"{this.name}\": the controller \"{_bound.name}\" has no {kind} parameter \"{name}\".");
            }
            return -1;
        }
        return i;
    }

    // ---- playback control --------------------------------------------------------------------

    /// <summary>
    /// Puts back the pose the animator found, resets the parameters and restarts the default state; each
    /// channel finds its transform again by its path and takes the pose it finds as its rest, and is written
    /// again only once a clip drives it. Allocates nothing once the controller has been bound.
    /// </summary>
    public void Rebind()
    {
        RestorePose();
        for (int i = 0; i < _channels.Count; i++)
        {
            (string path, AnimatedProperty property) = _layout!.channels[i];
            Channel ch = _channels[i];
            ch.transform = Resolve(path);
            ch.live = false;
            SetRest(ch, property);
        }
        Bind(runtimeAnimatorController, keepValues: false);
    }

    /// <summary>
    /// Starts over on <paramref name="controller"/> as a new copy would: the pose the animator found, the
    /// parameter defaults, the default state. Keeps its bindings, so it allocates nothing once both the
    /// controller and this one's clips have been bound before.
    /// </summary>
    public void Restart(AnimatorController? controller)
    {
        RestorePose();
        runtimeAnimatorController = controller;
        Bind(controller, keepValues: false);
    }

    /// <summary>
    /// Binds every clip of <paramref name="controller"/> to this hierarchy now, so that swapping to it
    /// later (say, mid-match) finds its channels ready instead of building them.
    /// </summary>
    public void Prepare(AnimatorController? controller)
    {
        if (controller == null)
        {
            return;
        }
        BindClips(controller, live: true);
        // The buffer its parameters will take turns in.
        int count = controller.Compiled().parameters.Count;
        if (controller != _bound && count > 0 && _spareValues.Length != count)
        {
            _spareValues = new float[count];
        }
    }

    // Builds the channels of every clip the controller plays; live ones are written from then on.
    private void BindClips(AnimatorController controller, bool live)
    {
        foreach (AnimatorState state in controller.states)
        {
            if (state.clip != null)
            {
                BindClip(state.clip, live);
            }
            foreach (BlendMotion m in state.motions)
            {
                if (m.clip != null)
                {
                    BindClip(m.clip, live);
                }
            }
        }
    }

    private void BindClip(AnimationClip clip, bool live)
    {
        int[] map = ChannelMap(clip);
        for (int i = 0; live && i < map.Length; i++)
        {
            if (map[i] >= 0)
            {
                _channels[map[i]].live = true;
            }
        }
    }

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        EnsureBound();
        int s = _bound?.StateIndex(stateName) ?? -1;
        if (s < 0)
        {
            Log.Warning($"Animator on \"{name}\": no state \"{stateName}\" to play.");
            return;
        }
        _playingCount = 1;
        _playing[0] = new Playing { state = s, normalizedTime = normalizedTime, weight = 1f, fadeFrom = 1f };
        _fadeDuration = 0f;
    }

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration)
    {
        EnsureBound();
        int s = _bound?.StateIndex(stateName) ?? -1;
        if (s >= 0)
        {
            StartTransition(s, duration);
        }
    }

    // ---- the frame ---------------------------------------------------------------------------

    protected internal override void OnCreate() => EnsureBound();

    protected internal override void OnAfterFrame() => Tick(unscaledTime ? clock.realFrameTime : clock.frameTime);

    /// <summary>Advances the machine by <paramref name="deltaTime"/> seconds and writes the pose.</summary>
    internal void Tick(float deltaTime)
    {
        EnsureBound();
        if (_bound == null || _playingCount == 0)
        {
            return;
        }
        float dt = deltaTime * speed;
        Playing current = _playing[_playingCount - 1];
        float before = current.normalizedTime;
        for (int i = 0; i < _playingCount; i++)
        {
            _playing[i].normalizedTime += dt * StateRate(_playing[i].state);
        }
        FireEvents(_playing[_playingCount - 1].state, before, _playing[_playingCount - 1].normalizedTime);
        CheckTransitions();
        AdvanceFade(dt);
        WritePose();
    }

    private float StateRate(int stateIndex)
    {
        AnimatorState s = _bound!.states[stateIndex];
        float rate = s.speed * (s.speedParamIndex >= 0 ? _values[s.speedParamIndex] : 1f);
        float length = StateLength(s);
        return length > 0f ? rate / length : rate;
    }

    // A blend plays its motions in step, at the length of their weighted mix.
    private float StateLength(AnimatorState s)
    {
        if (s.blendParamIndex < 0)
        {
            return s.clip?.duration ?? 0f;
        }
        float length = 0f;
        BlendWeights(s, out int a, out float wa, out int b, out float wb);
        if (a >= 0)
        {
            length += (s.motions[a].clip?.duration ?? 0f) * wa;
        }
        if (b >= 0)
        {
            length += (s.motions[b].clip?.duration ?? 0f) * wb;
        }
        return length;
    }

    private void BlendWeights(AnimatorState s, out int a, out float wa, out int b, out float wb)
    {
        List<BlendMotion> m = s.motions;
        float p = _values[s.blendParamIndex];
        b = -1;
        wb = 0f;
        if (m.Count == 0)
        {
            a = -1;
            wa = 0f;
            return;
        }
        if (p <= m[0].threshold || m.Count == 1)
        {
            a = 0;
            wa = 1f;
            return;
        }
        if (p >= m[^1].threshold)
        {
            a = m.Count - 1;
            wa = 1f;
            return;
        }
        int hi = 1;
        while (m[hi].threshold < p)
        {
            hi++;
        }
        a = hi - 1;
        b = hi;
        float span = m[b].threshold - m[a].threshold;
        wb = span <= 0f ? 1f : (p - m[a].threshold) / span;
        wa = 1f - wb;
    }

    private void CheckTransitions()
    {
        AnimatorController c = _bound!;
        Playing current = _playing[_playingCount - 1];
        for (int i = 0; i < c.anyStateTransitions.Count; i++)
        {
            AnimatorTransition t = c.anyStateTransitions[i];
            if ((t.toIndex != current.state || t.canTransitionToSelf) && Passes(t, current))
            {
                Take(t);
                return;
            }
        }
        int[] own = c.states[current.state].transitions;
        for (int i = 0; i < own.Length; i++)
        {
            AnimatorTransition t = c.transitions[own[i]];
            if (Passes(t, current))
            {
                Take(t);
                return;
            }
        }
    }

    private bool Passes(AnimatorTransition t, Playing current)
    {
        if (t.hasExitTime)
        {
            AnimatorState s = _bound!.states[current.state];
            bool loops = s.blendParamIndex >= 0 ? s.motions.Count > 0 && (s.motions[0].clip?.loop ?? false) : s.clip?.loop ?? false;
            float n = current.normalizedTime;
            bool reached = loops && t.exitTime < 1f ? n - MathF.Floor(n) >= t.exitTime || n >= 1f + t.exitTime : n >= t.exitTime;
            if (!reached)
            {
                return false;
            }
        }
        List<AnimatorParameter> ps = _bound!.parameters;
        for (int i = 0; i < t.conditions.Count; i++)
        {
            AnimatorCondition cond = t.conditions[i];
            float v = _values[cond.paramIndex];
            bool holds = cond.mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > cond.threshold,
                ConditionMode.Less => v < cond.threshold,
                ConditionMode.Equals => ps[cond.paramIndex].kind == AnimatorParameterKind.Int ? (int)v == (int)cond.threshold : MathF.Abs(v - cond.threshold) < 1e-6f,
                ConditionMode.NotEqual => ps[cond.paramIndex].kind == AnimatorParameterKind.Int ? (int)v != (int)cond.threshold : MathF.Abs(v - cond.threshold) >= 1e-6f,
                _ => false,
            };
            if (!holds)
            {
                return false;
            }
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        List<AnimatorParameter> ps = _bound!.parameters;
        for (int i = 0; i < t.conditions.Count; i++)
        {
            int p = t.conditions[i].paramIndex;
            if (ps[p].kind == AnimatorParameterKind.Trigger)
            {
                _values[p] = 0f;
            }
        }
        StartTransition(t.toIndex, t.duration);
    }

    private void StartTransition(int state, float duration)
    {
        if (duration <= 0f)
        {
            _playingCount = 1;
            _playing[0] = new Playing { state = state, weight = 1f, fadeFrom = 1f };
            _fadeDuration = 0f;
            return;
        }
        if (_playingCount == MAX_PLAYING)
        {
            // Drop the faintest of the states fading out.
            int weakest = 0;
            for (int i = 1; i < _playingCount - 1; i++)
            {
                if (_playing[i].weight < _playing[weakest].weight)
                {
                    weakest = i;
                }
            }
            for (int i = weakest; i < _playingCount - 1; i++)
            {
                _playing[i] = _playing[i + 1];
            }
            _playingCount--;
        }
        for (int i = 0; i < _playingCount; i++)
        {
            _playing[i].fadeFrom = _playing[i].weight;
        }
        _playing[_playingCount++] = new Playing { state = state, weight = 0f, fadeFrom = 0f };
        _fadeDuration = duration;
        _fadeElapsed = 0f;
    }

    private void AdvanceFade(float dt)
    {
        if (_playingCount <= 1 || _fadeDuration <= 0f)
        {
            if (_playingCount == 1)
            {
                _playing[0].weight = 1f;
            }
            return;
        }
        _fadeElapsed += MathF.Abs(dt);
        float u = MathX.Clamp01(_fadeElapsed / _fadeDuration);
        for (int i = 0; i < _playingCount - 1; i++)
        {
            _playing[i].weight = _playing[i].fadeFrom * (1f - u);
        }
        _playing[_playingCount - 1].weight = u;
        if (u >= 1f)
        {
            _playing[0] = _playing[_playingCount - 1];
            _playing[0].weight = 1f;
            _playingCount = 1;
            _fadeDuration = 0f;
        }
    }

    // ---- pose --------------------------------------------------------------------------------

    private void WritePose()
    {
        for (int i = 0; i < _channels.Count; i++)
        {
            Channel ch = _channels[i];
            ch.sum = Vector3.Zero;
            ch.sumRotation = default;
            ch.weight = 0f;
        }
        for (int p = 0; p < _playingCount; p++)
        {
            Playing play = _playing[p];
            if (play.weight <= 0f)
            {
                continue;
            }
            AnimatorState s = _bound!.states[play.state];
            if (s.blendParamIndex < 0)
            {
                Accumulate(s.clip, play.normalizedTime, play.weight);
                continue;
            }
            BlendWeights(s, out int a, out float wa, out int b, out float wb);
            if (a >= 0)
            {
                Accumulate(s.motions[a].clip, play.normalizedTime, play.weight * wa);
            }
            if (b >= 0 && wb > 0f)
            {
                Accumulate(s.motions[b].clip, play.normalizedTime, play.weight * wb);
            }
        }
        int stamp = Interlocked.Increment(ref s_poseStamp);
        for (int i = 0; i < _channels.Count; i++)
        {
            Channel ch = _channels[i];
            Transform? target = ch.transform;
            if (!ch.live || target == null || target.isDestroyed)
            {
                continue;
            }
            target._writeStamp = stamp;
            float rest = 1f - ch.weight;
            if (ch.property == AnimatedProperty.Rotation)
            {
                Quaternion q = ch.sumRotation;
                if (rest > 1e-6f)
                {
                    Quaternion r = ch.restRotation;
                    if (Quaternion.Dot(q, r) < 0f)
                    {
                        r = -r;
                    }
                    q += r * rest;
                }
                target.WriteLocalRotationRaw(q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : ch.restRotation);
                continue;
            }
            target.WriteLocalRaw(ch.property, ch.sum + (rest > 1e-6f ? ch.rest * rest : Vector3.Zero));
        }
        // Each written transform's subtree is marked changed once: through its nearest written ancestor if any.
        for (int i = 0; i < _channels.Count; i++)
        {
            Transform? t = _channels[i].transform;
            if (t == null || t._writeStamp != stamp || t._markStamp == stamp || HasWrittenAncestor(t, stamp))
            {
                continue;
            }
            t._markStamp = stamp;
            t.MarkDirty();
        }
    }

    private static bool HasWrittenAncestor(Transform t, int stamp)
    {
        for (Transform? p = t.parent; p != null; p = p.parent)
        {
            if (p._writeStamp == stamp)
            {
                return true;
            }
        }
        return false;
    }

    private static float ClipTime(AnimationClip clip, float normalizedTime)
    {
        float d = clip.duration;
        if (clip.loop)
        {
            float f = normalizedTime - MathF.Floor(normalizedTime);
            return f * d;
        }
        return MathX.Clamp01(normalizedTime) * d;
    }

    private void Accumulate(AnimationClip? clip, float normalizedTime, float weight)
    {
        if (clip == null || weight <= 0f)
        {
            return;
        }
        int[] map = ChannelMap(clip);
        float t = ClipTime(clip, normalizedTime);
        List<AnimationCurve> curves = clip.curves;
        for (int i = 0; i < curves.Count; i++)
        {
            int ci = map[i];
            if (ci < 0)
            {
                continue;
            }
            Channel ch = _channels[ci];
            ch.live = true;
            Vector3 v = curves[i].Sample(t);
            if (ch.property == AnimatedProperty.Rotation)
            {
                Quaternion q = MathX.Euler(v);
                if (ch.weight > 0f && Quaternion.Dot(ch.sumRotation, q) < 0f)
                {
                    q = -q;
                }
                ch.sumRotation += q * weight;
            }
            else
            {
                ch.sum += v * weight;
            }
            ch.weight += weight;
        }
    }

    private int[] ChannelMap(AnimationClip clip)
    {
        ChannelLayout layout = _layout ??= new ChannelLayout();
        if (!layout.clipMaps.TryGetValue(clip, out int[]? map))
        {
            map = new int[clip.curves.Count];
            for (int i = 0; i < map.Length; i++)
            {
                AnimationCurve curve = clip.curves[i];
                // a clip made in code, not loaded, gets its keys ready here rather than at its first sample
                curve.EnsureCompiled();
                string path = curve.path ?? "";
                map[i] = Resolve(path) == null ? -1 : layout.IndexOf(path, curve.property);
            }
            layout.clipMaps[clip] = map;
        }
        // The layout may have grown through another copy: bind the channels added since.
        for (int ci = _channels.Count; ci < layout.channels.Count; ci++)
        {
            (string path, AnimatedProperty property) = layout.channels[ci];
            var ch = new Channel { transform = Resolve(path), property = property };
            SetRest(ch, property);
            _channels.Add(ch);
        }
        return map;
    }

    private static void SetRest(Channel ch, AnimatedProperty property)
    {
        Transform? target = ch.transform;
        ch.rest = target == null ? Vector3.Zero : property == AnimatedProperty.Scale ? target.localScale : target.localPosition;
        ch.restRotation = target?.localRotation ?? Quaternion.Identity;
    }

    private Transform? Resolve(string path) => path.Length == 0 ? transform : transform.Find(path);

    /// <summary>The part of the binding that depends only on the clips and the shape of the hierarchy.</summary>
    private sealed class ChannelLayout
    {
        public readonly List<(string path, AnimatedProperty property)> channels = new(16);
        public readonly Dictionary<(string, AnimatedProperty), int> index = new();
        public readonly Dictionary<AnimationClip, int[]> clipMaps = new();

        public int IndexOf(string path, AnimatedProperty property)
        {
            if (!index.TryGetValue((path, property), out int ci))
            {
                ci = channels.Count;
                channels.Add((path, property));
                index[(path, property)] = ci;
            }
            return ci;
        }
    }

    /// <summary>
    /// A copy binds like its original: they share one layout, and the copy has a spare parameter buffer like
    /// the original's (a controller prepared for a swap). It binds as it is made, so that an object kept
    /// inactive and shown in play binds nothing then.
    /// </summary>
    internal override void OnCopied(Component original)
    {
        var source = (Animator)original;
        _layout = source._layout ??= new ChannelLayout();
        _spareValues = source._spareValues.Length == 0 ? Array.Empty<float>() : new float[source._spareValues.Length];
        EnsureBound();
    }

    private void RestorePose()
    {
        for (int i = 0; i < _channels.Count; i++)
        {
            Channel ch = _channels[i];
            Transform? target = ch.transform;
            if (!ch.live || target == null || target.isDestroyed)
            {
                continue;
            }
            switch (ch.property)
            {
                case AnimatedProperty.Position:
                    target.localPosition = ch.rest;
                    break;
                case AnimatedProperty.Rotation:
                    target.localRotation = ch.restRotation;
                    break;
                case AnimatedProperty.Scale:
                    target.localScale = ch.rest;
                    break;
            }
        }
    }

    // ---- events ------------------------------------------------------------------------------

    private void FireEvents(int stateIndex, float from, float to)
    {
        AnimatorState s = _bound!.states[stateIndex];
        if (s.blendParamIndex >= 0)
        {
            BlendWeights(s, out int a, out _, out int b, out float wb);
            if (a >= 0)
            {
                FireClipEvents(s.motions[a].clip, from, to);
            }
            if (b >= 0 && wb > 0f)
            {
                FireClipEvents(s.motions[b].clip, from, to);
            }
            return;
        }
        FireClipEvents(s.clip, from, to);
    }

    // Events whose time lies in (from, to] of the clip's playback, loops unrolled; a state just entered
    // (from = 0) also fires the events at time 0.
    private void FireClipEvents(AnimationClip? clip, float from, float to)
    {
        if (clip == null || clip.events.Count == 0 || to <= from)
        {
            return;
        }
        float d = clip.duration;
        if (d <= 0f)
        {
            return;
        }
        if (!clip.loop)
        {
            from = MathF.Min(from, 1f);
            to = MathF.Min(to, 1f);
            if (to <= from)
            {
                return;
            }
        }
        int firstLoop = (int)MathF.Floor(from);
        int lastLoop = clip.loop ? (int)MathF.Floor(to) : 0;
        for (int loop = firstLoop; loop <= lastLoop; loop++)
        {
            for (int i = 0; i < clip.events.Count; i++)
            {
                AnimationEvent e = clip.events[i];
                float at = loop + e.time / d;
                bool inside = (at > from || (from == 0f && at == 0f)) && at <= to;
                if (inside)
                {
                    Deliver(e);
                }
            }
        }
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> _eventMethods = new();
    private readonly object?[] _arg = new object?[1];

    private void Deliver(AnimationEvent e)
    {
        _receivers.Clear();
        sceneObject.GetComponents(_receivers);
        for (int i = 0; i < _receivers.Count; i++)
        {
            Component c = _receivers[i];
            if (!c.isActiveAndEnabled)
            {
                continue;
            }
            try
            {
                if (c is IAnimationEventReceiver r)
                {
                    r.OnAnimationEvent(e);
                    continue;
                }
                MethodInfo? m = _eventMethods.GetOrAdd((c.GetType(), e.function), static key => FindEventMethod(key.Item1, key.Item2));
                if (m == null)
                {
                    continue;
                }
                ParameterInfo[] ps = m.GetParameters();
                object?[]? args = null;
                if (ps.Length == 1)
                {
                    Type pt = ps[0].ParameterType;
                    _arg[0] = pt == typeof(AnimationEvent) ? e : pt == typeof(string) ? e.stringParameter : pt == typeof(float) ? e.floatParameter : e.intParameter;
                    args = _arg;
                }
                m.Invoke(c, BindingFlags.DoNotWrapExceptions, null, args, null);
            }
            catch (Exception ex) when (!world.rethrowExceptions)
            {
                world.LogHookException(c, "animation event " + e.function, ex);
            }
        }
        _receivers.Clear();
    }

    private static MethodInfo? FindEventMethod(Type type, string name)
    {
        if (typeof(Animator).IsAssignableFrom(type))
        {
            return null;
        }
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition)
                {
                    continue;
                }
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && (ps[0].ParameterType == typeof(AnimationEvent) || ps[0].ParameterType == typeof(string)
                    || ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(int))))
                {
                    return m;
                }
            }
        }
        return null;
    }

    // ---- binding -----------------------------------------------------------------------------

    private void EnsureBound()
    {
        if (_bound != runtimeAnimatorController && sceneObject?.world != null)
        {
            Bind(runtimeAnimatorController);
        }
    }

    private void Bind(AnimatorController? controller, bool keepValues = true)
    {
        AnimatorController? old = _bound;
        float[] oldValues = _values;
        // Clip maps depend on the clip and this hierarchy only, so they outlive a controller swap.
        _bound = controller?.Compiled();
        _playingCount = 0;
        _fadeDuration = 0f;
        _warned = null;
        if (_bound == null)
        {
            _values = Array.Empty<float>();
            return;
        }
        // Every clip it can play is bound now, so that playing them allocates nothing.
        BindClips(_bound, live: false);
        // Two buffers take turns, so swapping between two controllers (with and without the ball) allocates
        // nothing; a restart without the old values writes over them.
        int count = _bound.parameters.Count;
        if (count == 0)
        {
            _values = Array.Empty<float>();
        }
        else if (!keepValues && oldValues.Length == count)
        {
            _values = oldValues;
        }
        else
        {
            bool spareFits = _spareValues.Length == count && !ReferenceEquals(_spareValues, oldValues);
            _values = spareFits ? _spareValues : new float[count];
            // a first binding keeps a spare made ahead for another controller
            if (spareFits || oldValues.Length > 0)
            {
                _spareValues = oldValues;
            }
        }
        for (int i = 0; i < _values.Length; i++)
        {
            AnimatorParameter p = _bound.parameters[i];
            _values[i] = p.DefaultValue;
            if (old != null && keepValues)
            {
                int j = old.ParameterIndex(p.name);
                if (j >= 0 && j < oldValues.Length && old.parameters[j].kind == p.kind)
                {
                    _values[i] = oldValues[j];
                }
            }
        }
        _playing[0] = new Playing { state = _bound.defaultStateIndex, weight = 1f, fadeFrom = 1f };
        _playingCount = 1;
    }
}
