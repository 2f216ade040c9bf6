using System.Numerics;
using System.Runtime.InteropServices;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.Animation;

/// <summary>What an animator does while its figure is out of the main camera's view.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Posed every frame wherever it is.</summary>
    AlwaysAnimate,

    /// <summary>
    /// Out of view, states, transitions and state time go on but the figure is neither posed nor
    /// put through its IK pass: it keeps its last pose, and is posed afresh from the current
    /// state time once it is back in view.
    /// </summary>
    CullUpdateTransforms,
}

/// <summary>
/// Parameters, a current state with its time, simple transitions and the IK pass of one figure.
/// States are plain names: a <see cref="AnimationRig"/> on the object (or below it) turns state,
/// state time and parameters into a pose each frame. Parameters are keyed by
/// <see cref="StringToHash"/>, so a name and its hash address the same value.
/// </summary>
public sealed class Animator : Component
{
    private struct Parameter
    {
        public float Float;
        public bool Flag; // bools and triggers share it, as a trigger is a bool that a transition clears
    }

    private struct Transition
    {
        public int From;      // 0: from any state
        public int Parameter;
        public bool IsTrigger;
        public bool BoolValue;
        public int To;
        public float Fade;
    }

    private const int IKGoalCount = 4;

    // room for a figure's few parameters from the start: the first is set when the run starts
    private const int ParameterRoom = 8;
    private Dictionary<int, Parameter> _parameters = new(ParameterRoom);
    private Dictionary<int, string> _stateNames = new();
    private List<Transition> _transitions = new();
    private List<IAnimatorIK> _ikListeners = new();
    private int _ikListenerSource = -1;

    private Vector3[] _ikPosition = new Vector3[IKGoalCount];
    private Quaternion[] _ikRotation = { Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity };
    private float[] _ikPositionWeight = new float[IKGoalCount];
    private float[] _ikRotationWeight = new float[IKGoalCount];

    private AnimatorRunner? _runner;
    private float _fadeElapsed, _fadeDuration;
    private bool _enteredThisFrame;

    /// <summary>The rig that poses the figure; the first one on this object or below it unless set.</summary>
    public AnimationRig? Rig;

    /// <summary>Playback rate of state time and crossfades.</summary>
    public float Speed = 1f;

    /// <summary>The state the figure starts in.</summary>
    public string DefaultState = "Idle";

    /// <summary>Whether the figure is still posed while out of view.</summary>
    public AnimatorCullingMode CullingMode = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>True while the runner finds the figure out of view and keeps its pose.</summary>
    public bool IsCulled { get; internal set; }

    /// <summary>
    /// Whether this frame's update poses the figure: false while it is culled, and on the frames
    /// a small figure far off skips. State time runs on either way.
    /// </summary>
    public bool PoseThisFrame { get; internal set; } = true;

    /// <summary>True when IK goals are weighted or a component takes part in the IK pass: such hands hold something, every frame.</summary>
    internal bool HasIKWork
    {
        get
        {
            if (_ikListeners.Count > 0 || _ikListenerSource < 0) return true;
            for (int g = 0; g < IKGoalCount; g++)
                if (_ikPositionWeight[g] > 0 || _ikRotationWeight[g] > 0) return true;
            return false;
        }
    }

    /// <summary>
    /// Set when everything the hands reach for is carried by this figure's own pose (a banner the
    /// pose itself lifts): a skipped pose leaves hands and what they hold together, so holding is
    /// no reason to pose every frame.
    /// </summary>
    public bool IKTargetsFollowPose;

    // reach of the figure's parts from its origin, in its own units; found on the first view test
    private float _reach = -1f;

    public int CurrentStateHash { get; private set; }
    public float StateTime { get; private set; }

    /// <summary>The state being faded out during a crossfade; 0 otherwise.</summary>
    public int PreviousStateHash { get; private set; }
    public float PreviousStateTime { get; private set; }

    /// <summary>Scaled time the last update advanced by, for rigs that integrate motion.</summary>
    public float DeltaTime { get; private set; }

    public string? CurrentStateName => _stateNames.GetValueOrDefault(CurrentStateHash);
    public string? PreviousStateName => PreviousStateHash == 0 ? null : _stateNames.GetValueOrDefault(PreviousStateHash);

    public bool IsInTransition => _fadeDuration > 0 && _fadeElapsed < _fadeDuration;

    /// <summary>Weight of the current state against the previous one: rises 0→1 over a crossfade, 1 otherwise.</summary>
    public float BlendWeight => IsInTransition ? _fadeElapsed / _fadeDuration : 1f;

    public bool IsInState(int stateHash) => CurrentStateHash == stateHash;
    public bool IsInState(string state) => CurrentStateHash == StringToHash(state);

    /// <summary>FNV-1a over the name's characters: the same number in every run, on every machine.</summary>
    public static int StringToHash(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name)
        {
            h ^= ch;
            h *= 16777619;
        }
        return (int)h;
    }

    // --- parameters ------------------------------------------------------------------------

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) => Slot(id).Flag = value;
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => _parameters.TryGetValue(id, out var p) && p.Flag;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value) => Slot(id).Float = value;
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => _parameters.TryGetValue(id, out var p) ? p.Float : 0f;

    /// <summary>Sets a trigger; it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int id) => Slot(id).Flag = true;
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id) { if (_parameters.ContainsKey(id)) Slot(id).Flag = false; }
    public bool GetTrigger(string name) => GetBool(name);
    public bool GetTrigger(int id) => GetBool(id);

    // a slot is made once per parameter; every later call writes in place
    private ref Parameter Slot(int id) => ref CollectionsMarshal.GetValueRefOrAddDefault(_parameters, id, out _);

    // --- states and transitions --------------------------------------------------------------

    /// <summary>Enters a state at once, at state time 0.</summary>
    public void Play(string state) => Play(Remember(state));

    public void Play(int stateHash)
    {
        CurrentStateHash = stateHash;
        StateTime = 0;
        PreviousStateHash = 0;
        PreviousStateTime = 0;
        _fadeElapsed = _fadeDuration = 0;
        _enteredThisFrame = true;
    }

    /// <summary>Enters a state while the current one fades out over <paramref name="seconds"/>.</summary>
    public void CrossFade(string state, float seconds) => CrossFade(Remember(state), seconds);

    public void CrossFade(int stateHash, float seconds)
    {
        if (seconds <= 0 || CurrentStateHash == 0)
        {
            Play(stateHash);
            return;
        }
        PreviousStateHash = CurrentStateHash;
        PreviousStateTime = StateTime;
        CurrentStateHash = stateHash;
        StateTime = 0;
        _fadeElapsed = 0;
        _fadeDuration = seconds;
        _enteredThisFrame = true;
    }

    /// <summary>
    /// When the trigger is set (and the figure is in <paramref name="fromState"/>, or in any state
    /// when it is null) the trigger is consumed and the figure crossfades into <paramref name="toState"/>.
    /// </summary>
    public void AddTriggerTransition(string trigger, string toState, float fadeSeconds = 0.15f, string? fromState = null)
    {
        int id = StringToHash(trigger);
        // the trigger's slot is made now, with the figure, so setting it in play costs nothing
        Slot(id);
        _transitions.Add(new Transition
        {
            From = fromState == null ? 0 : Remember(fromState), Parameter = id, IsTrigger = true,
            To = Remember(toState), Fade = fadeSeconds,
        });
    }

    /// <summary>While the bool has the given value the figure goes to <paramref name="toState"/> (once; it stays there).</summary>
    public void AddBoolTransition(string parameter, bool value, string toState, float fadeSeconds = 0.15f, string? fromState = null)
        => _transitions.Add(new Transition
        {
            From = fromState == null ? 0 : Remember(fromState), Parameter = StringToHash(parameter), BoolValue = value,
            To = Remember(toState), Fade = fadeSeconds,
        });

    private int Remember(string state)
    {
        int hash = StringToHash(state);
        _stateNames.TryAdd(hash, state);
        return hash;
    }

    // --- IK goals ----------------------------------------------------------------------------

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _ikPositionWeight[(int)goal] = MathX.Clamp01(weight);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _ikRotationWeight[(int)goal] = MathX.Clamp01(weight);
    public void SetIKPosition(AvatarIKGoal goal, Vector3 worldPosition) => _ikPosition[(int)goal] = worldPosition;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion worldRotation) => _ikRotation[(int)goal] = worldRotation;
    public float GetIKPositionWeight(AvatarIKGoal goal) => _ikPositionWeight[(int)goal];
    public float GetIKRotationWeight(AvatarIKGoal goal) => _ikRotationWeight[(int)goal];
    public Vector3 GetIKPosition(AvatarIKGoal goal) => _ikPosition[(int)goal];
    public Quaternion GetIKRotation(AvatarIKGoal goal) => _ikRotation[(int)goal];

    // --- lifecycle -----------------------------------------------------------------------------

    protected internal override void Awake()
    {
        Rig ??= GameObject.GetComponentInChildren<AnimationRig>();
        if (CurrentStateHash == 0 && !string.IsNullOrEmpty(DefaultState)) Play(DefaultState);
    }

    protected internal override void OnEnable()
    {
        _runner = Engine.Animators;
        _runner.Add(this);
    }

    protected internal override void OnDisable()
    {
        _runner?.Remove(this);
        _runner = null;
        IsCulled = false;
        PoseThisFrame = true;
    }

    protected internal override void OnDestroy() => OnDisable();

    // a copied figure gets its own tables, not views of the template's
    protected internal override void OnCloned(Component original)
    {
        var o = (Animator)original;
        _parameters = new Dictionary<int, Parameter>(Math.Max(ParameterRoom, o._parameters.Count));
        foreach (var (id, value) in o._parameters) _parameters.Add(id, value);
        _stateNames = new Dictionary<int, string>(o._stateNames);
        _transitions = new List<Transition>(o._transitions);
        _ikListeners = new List<IAnimatorIK>();
        _ikListenerSource = -1;
        _ikPosition = (Vector3[])o._ikPosition.Clone();
        _ikRotation = (Quaternion[])o._ikRotation.Clone();
        _ikPositionWeight = (float[])o._ikPositionWeight.Clone();
        _ikRotationWeight = (float[])o._ikRotationWeight.Clone();
        _runner = null;
        _reach = -1f;
        IsCulled = false;
        PoseThisFrame = true;
    }

    // --- the per-frame pass, driven by the runner ------------------------------------------------

    internal void Tick(float dt)
    {
        DeltaTime = dt * Speed;
        if (!_enteredThisFrame)
        {
            StateTime += DeltaTime;
            if (PreviousStateHash != 0) PreviousStateTime += DeltaTime;
            if (_fadeDuration > 0)
            {
                _fadeElapsed += DeltaTime;
                if (_fadeElapsed >= _fadeDuration) EndFade();
            }
        }

        TakeTransition();
        if (PoseThisFrame)
        {
            if (Rig != null && !Rig.IsDestroyed) Rig.Pose(this);
            RunIKPass();
        }
        _enteredThisFrame = false;
    }

    // one per thread, as engines stepped on different threads each measure their own figures
    [ThreadStatic] private static List<MeshRenderer>? t_scratchMeshes;

    /// <summary>
    /// A sphere about the object's origin that holds every part of the figure in any pose: the
    /// parts' reach at first sight, with room for limbs that swing further out than that.
    /// </summary>
    internal bool TryGetViewBounds(out Vector3 centre, out float radius)
    {
        centre = Transform.Position;
        float scale = MaxAbs(Transform.LossyScale);
        if (_reach < 0f)
        {
            float reach = 0f;
            var scratch = t_scratchMeshes ??= new List<MeshRenderer>(32);
            scratch.Clear();
            GameObject.GetComponentsInChildren(scratch);
            for (int i = 0; i < scratch.Count; i++)
            {
                var mesh = scratch[i].Transform;
                float part = PrimitiveGeometry.Get(scratch[i].Primitive).BoundingRadius * MaxAbs(mesh.LossyScale);
                reach = MathF.Max(reach, Vector3.Distance(mesh.Position, centre) + part);
            }
            scratch.Clear();
            _reach = scale > 0f ? reach / scale : 0f;
        }
        radius = _reach * scale * ReachAllowance;
        return _reach > 0f;
    }

    private const float ReachAllowance = 1.25f;

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private void EndFade()
    {
        _fadeElapsed = _fadeDuration = 0;
        PreviousStateHash = 0;
        PreviousStateTime = 0;
    }

    private void TakeTransition()
    {
        for (int i = 0; i < _transitions.Count; i++)
        {
            var t = _transitions[i];
            if (t.From != 0 && t.From != CurrentStateHash) continue;
            if (!_parameters.TryGetValue(t.Parameter, out var p)) continue;
            if (t.IsTrigger)
            {
                if (!p.Flag) continue;
                Slot(t.Parameter).Flag = false;
            }
            else if (p.Flag != t.BoolValue || CurrentStateHash == t.To) continue;
            CrossFade(t.To, t.Fade);
            return; // one transition a frame, as a state must be entered before it can be left
        }
    }

    private void RunIKPass()
    {
        var components = GameObject.Components;
        if (_ikListenerSource != components.Count)
        {
            // components are rarely added to a figure after set-up; re-collect only when that happens
            _ikListeners.Clear();
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IAnimatorIK listener) _ikListeners.Add(listener);
            _ikListenerSource = components.Count;
        }
        for (int i = 0; i < _ikListeners.Count; i++)
            if (_ikListeners[i] is Component { IsActiveAndEnabled: true }) _ikListeners[i].OnAnimatorIK(0);

        if (Rig == null || Rig.IsDestroyed) return;
        for (int g = 0; g < IKGoalCount; g++)
        {
            float wp = _ikPositionWeight[g], wr = _ikRotationWeight[g];
            if (wp <= 0 && wr <= 0) continue;
            var chain = Rig.GetIKChain((AvatarIKGoal)g);
            var end = chain.End;
            if (end == null) continue;
            var animatedRotation = end.Rotation;
            if (wp > 0)
            {
                var target = Vector3.Lerp(end.Position, _ikPosition[g], wp);
                if (chain.IsTwoBone) TwoBoneIK.Solve(chain.Upper!, chain.Middle!, end, target);
                else end.Position = target;
            }
            if (wr > 0) end.Rotation = Quaternion.Slerp(animatedRotation, _ikRotation[g], wr);
        }
    }
}
