using System.Numerics;

namespace Blueline.Platform.Anim;

/// <summary>The four limb ends the inverse-kinematics pass can pin.</summary>
public enum IKGoal { LeftHand, RightHand, LeftFoot, RightFoot }

/// <summary>
/// Components on an animated figure that adjust its limbs after the animation pose is computed and before the
/// frame is drawn (riders on their grips, feet on the ground). Called once per animation update.
/// </summary>
public interface IAnimatorIK
{
    void OnAnimatorIK(Animator animator);
}

/// <summary>
/// A figure's animator: named bools, floats, ints and triggers that gameplay code sets and the animation
/// states read, a state graph (<see cref="AnimGraph"/>) with cross-fades, procedural clips that pose the
/// <see cref="FigureRig"/>, and an inverse-kinematics pass for hands and feet.
/// A trigger stays raised until a transition consumes it (<see cref="ConsumeTrigger"/>) or it is reset.
/// Unknown names read as false/0, so gameplay code never needs to know which parameters a particular
/// figure's states use. Clip time follows the game clock: a paused game holds every pose.
/// </summary>
public class Animator : Component
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    /// <summary>Playback speed of the states (1 = as authored).</summary>
    public float Speed = 1f;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>True once per raise: the state machine calls this when a transition uses the trigger.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    // ---- states ------------------------------------------------------------------------

    AnimGraph? _graph;
    FigureRig? _rig;
    int _state = -1, _previous = -1;
    float _time, _previousTime, _fade, _fadeLength;
    readonly Pose _pose = new(), _from = new();
    Quaternion[] _rest = [];
    Vector3 _restHips;
    bool _bound;

    /// <summary>
    /// When set, the clips' forward speed moves the owner along its facing (+Z of the figure), as walking
    /// pedestrians do; off by default (the navigation agent or the vehicle moves the figure).
    /// </summary>
    public bool ApplyRootMotion;

    /// <summary>
    /// Beyond this distance from the main camera the pose is not updated (states and clip time still run), as
    /// nobody can see the limbs move from there; 0 always poses.
    /// </summary>
    public float CullDistance;

    /// <summary>The state graph; setting it starts its default state at once.</summary>
    public AnimGraph? Graph
    {
        get => _graph;
        set { _graph = value; _state = -1; _previous = -1; _fade = _fadeLength = 0; if (value != null) Enter(value.DefaultState, 0f); }
    }

    /// <summary>The rig this animator poses (the figure's own by default).</summary>
    public FigureRig? Rig { get => _rig ??= Owner?.GetComponent<FigureRig>(); set { _rig = value; _bound = false; } }

    /// <summary>Name of the state playing (or being faded to); empty without a graph.</summary>
    public string CurrentState => _graph != null && _state >= 0 ? _graph.States[_state].Name : "";
    /// <summary>Name of the state being faded out, or empty when no cross-fade runs.</summary>
    public string PreviousState => _graph != null && _previous >= 0 && _fadeLength > 0 && _fade < _fadeLength ? _graph.States[_previous].Name : "";
    /// <summary>Seconds spent in the current state (scaled by the state's and the animator's speed).</summary>
    public float StateTime => _time;
    /// <summary>Share of the current state in the pose: rises from 0 to 1 over a cross-fade, 1 otherwise.</summary>
    public float CurrentWeight => _fadeLength <= 0 || _fade >= _fadeLength ? 1f : _fade / _fadeLength;
    /// <summary>Share of the current clip played (0 to 1; looping clips wrap).</summary>
    public float NormalizedTime
    {
        get
        {
            if (_graph == null || _state < 0) return 0;
            var clip = _graph.States[_state].Clip;
            if (clip.Length <= 0) return 1;
            float n = _time / clip.Length;
            return clip.Loop ? n - MathF.Floor(n) : MathF.Min(n, 1f);
        }
    }

    /// <summary>How much the gun is raised to aim (states with <see cref="AnimState.GunUp"/>), blended over fades.</summary>
    public float GunUpWeight
    {
        get
        {
            if (_graph == null || _state < 0) return 0;
            float cur = _graph.States[_state].GunUp ? 1 : 0;
            if (_previous < 0) return cur;
            float prev = _graph.States[_previous].GunUp ? 1 : 0;
            float w = CurrentWeight;
            return cur * w + prev * (1 - w);
        }
    }

    /// <summary>The kick of a shot in the pose just computed (0 to 1).</summary>
    public float Recoil => _pose.Recoil;

    /// <summary>How much the pose has its hands on the gun: 1 in states that hold it, 0 in those with <see cref="AnimState.FreeHands"/>, blended over fades.</summary>
    public float HandsOnGunWeight
    {
        get
        {
            if (_graph == null || _state < 0) return 0;
            float cur = _graph.States[_state].FreeHands ? 0 : 1;
            if (_previous < 0) return cur;
            float prev = _graph.States[_previous].FreeHands ? 0 : 1;
            float w = CurrentWeight;
            return cur * w + prev * (1 - w);
        }
    }

    /// <summary>Jumps to a state with no fade (unknown names are ignored).</summary>
    public void Play(string state) => CrossFade(state, 0f);

    /// <summary>Fades from what plays now to <paramref name="state"/> over <paramref name="seconds"/>.</summary>
    public void CrossFade(string state, float seconds)
    {
        if (_graph == null) return;
        int i = _graph.IndexOf(state);
        if (i >= 0) Enter(i, seconds);
    }

    void Enter(int state, float fade)
    {
        if (_graph == null) return;
        if (fade > 0 && _state >= 0)
        {
            _previous = _state; _previousTime = _time;
            _fade = 0; _fadeLength = fade;
        }
        else { _previous = -1; _fade = _fadeLength = 0; }
        _state = state; _time = 0;
        var s = _graph.States[state];
        if (s.ClearOnEnter != null)
            foreach (var name in s.ClearOnEnter) _bools[name] = false;
    }

    // ---- inverse kinematics ------------------------------------------------------------------

    struct Goal { public Vector3 Position, Hint; public Quaternion Rotation; public float PositionWeight, RotationWeight; public bool HasHint; }
    readonly Goal[] _goals = new Goal[4];
    static readonly Bone[] EndOf = [Bone.HandL, Bone.HandR, Bone.FootL, Bone.FootR];
    readonly List<IAnimatorIK> _ik = new();
    int _ikSeenComponents = -1;

    public void SetIKPosition(IKGoal goal, Vector3 position) => _goals[(int)goal].Position = position;
    public void SetIKRotation(IKGoal goal, Quaternion rotation) => _goals[(int)goal].Rotation = rotation;
    public void SetIKPositionWeight(IKGoal goal, float weight) => _goals[(int)goal].PositionWeight = Math.Clamp(weight, 0f, 1f);
    public void SetIKRotationWeight(IKGoal goal, float weight) => _goals[(int)goal].RotationWeight = Math.Clamp(weight, 0f, 1f);
    /// <summary>Where the elbow or knee of the limb should point (world); without one the limb keeps its animated bend.</summary>
    public void SetIKHintPosition(IKGoal goal, Vector3 hint) { _goals[(int)goal].Hint = hint; _goals[(int)goal].HasHint = true; }
    public Vector3 GetIKPosition(IKGoal goal) => _goals[(int)goal].Position;
    public Quaternion GetIKRotation(IKGoal goal) => _goals[(int)goal].Rotation;
    public float GetIKPositionWeight(IKGoal goal) => _goals[(int)goal].PositionWeight;
    public float GetIKRotationWeight(IKGoal goal) => _goals[(int)goal].RotationWeight;

    /// <summary>Offset of the hips from the animated pose, set by the IK pass (feet on low ground lower the body).</summary>
    public Vector3 BodyOffset;

    // ---- the update ------------------------------------------------------------------------

    protected override void LateUpdate() => Evaluate(Time.deltaTime);

    /// <summary>
    /// One animation update: transitions, clip time, pose, IK pass. The engine calls it every frame with the
    /// game's frame time; tests may call it by hand.
    /// </summary>
    public void Evaluate(float dt)
    {
        var rig = Rig;
        if (rig == null) return;
        if (!_bound) Bind(rig);
        dt = MathF.Max(0f, dt * Speed);
        if (_graph != null && _state >= 0)
        {
            Transitions();
            var s = _graph.States[_state];
            float stateDt = dt * s.Speed;
            _time += stateDt;
            if (_previous >= 0 && _fadeLength > 0)
            {
                _previousTime += dt * _graph.States[_previous].Speed;
                _fade += dt;
                if (_fade >= _fadeLength) { _previous = -1; _fade = _fadeLength = 0; }
            }
            if (Culled()) return;
            _pose.Reset();
            s.Clip.Sample(Phase(s.Clip, _time), _pose, this);
            if (_previous >= 0)
            {
                var p = _graph.States[_previous];
                _from.Reset();
                p.Clip.Sample(Phase(p.Clip, _previousTime), _from, this);
                _pose.BlendFrom(_from, CurrentWeight);
            }
            if (ApplyRootMotion && dt > 0)
            {
                float speed = s.Clip.RootSpeed * CurrentWeight + (_previous >= 0 ? _graph.States[_previous].Clip.RootSpeed * (1 - CurrentWeight) : 0);
                if (speed != 0) Transform.Position += Vector3.Transform(Vector3.UnitZ, Transform.Rotation) * (speed * stateDt);
            }
            Apply(rig);
        }
        RunIK(rig);
    }

    bool Culled()
    {
        if (CullDistance <= 0 || !Engine.HasCurrent || Camera.Main is not { } cam) return false;
        return Vector3.DistanceSquared(cam.Transform.Position, Transform.Position) > CullDistance * CullDistance;
    }

    static float Phase(AnimClip clip, float time)
    {
        if (clip.Length <= 0) return 1f;
        float n = time / clip.Length;
        return clip.Loop ? n - MathF.Floor(n) : MathF.Min(n, 1f);
    }

    void Transitions()
    {
        var g = _graph!;
        // Any-state transitions first (deaths and hits win over locomotion), then the current state's own.
        var current = g.States[_state];
        bool holding = current.HoldUntil > 0 && NormalizedProgress() < current.HoldUntil;
        if (!current.Final)
        {
            foreach (var t in g.AnyState)
            {
                if (t.To == _state && !t.CanReenter) continue;
                if (holding && !t.Overrides) continue;
                if (Passes(t)) { Take(t); return; }
            }
        }
        foreach (var t in g.States[_state].Transitions)
            if (Passes(t)) { Take(t); return; }
    }

    bool Passes(AnimTransition t)
    {
        if (t.ExitTime >= 0 && NormalizedProgress() < t.ExitTime) return false;
        string? trigger = null;
        foreach (var c in t.Conditions)
        {
            bool ok = c.Kind switch
            {
                ConditionKind.If => GetBool(c.Parameter),
                ConditionKind.IfNot => !GetBool(c.Parameter),
                ConditionKind.Greater => GetFloat(c.Parameter) > c.Threshold || GetInteger(c.Parameter) > c.Threshold,
                ConditionKind.Less => GetFloat(c.Parameter) < c.Threshold && GetInteger(c.Parameter) < c.Threshold,
                ConditionKind.Trigger => IsTriggerSet(c.Parameter),
                _ => false,
            };
            if (!ok) return false;
            if (c.Kind == ConditionKind.Trigger) trigger = c.Parameter;
        }
        if (trigger != null) ConsumeTrigger(trigger);
        return true;
    }

    // Progress through the current clip, counting whole loops (an exit time of 1 on a loop waits one full cycle).
    float NormalizedProgress()
    {
        var clip = _graph!.States[_state].Clip;
        return clip.Length <= 0 ? 1f : _time / clip.Length;
    }

    void Take(AnimTransition t) => Enter(t.To, t.Duration);

    void Bind(FigureRig rig)
    {
        _bound = true;
        _rest = new Quaternion[FigureRig.BoneCount];
        for (int i = 0; i < FigureRig.BoneCount; i++) _rest[i] = rig.Bones[i]?.LocalRotation ?? Quaternion.Identity;
        _restHips = rig.Bones[(int)Bone.Hips]?.LocalPosition ?? Vector3.Zero;
    }

    /// <summary>The rest pose the clips are relative to, captured the first time the rig is posed.</summary>
    public Quaternion RestRotation(Bone bone) => _bound ? _rest[(int)bone] : Quaternion.Identity;

    void Apply(FigureRig rig)
    {
        for (int i = 0; i < FigureRig.BoneCount; i++)
        {
            var b = rig.Bones[i];
            if (b != null) b.LocalRotation = _rest[i] * _pose.Rotations[i];
        }
        var hips = rig.Bones[(int)Bone.Hips];
        if (hips != null) hips.LocalPosition = _restHips + _pose.HipsOffset * (rig.Height / 1.8f);
    }

    void RunIK(FigureRig rig)
    {
        if (_ikSeenComponents != Owner.Components.Count)
        {
            _ikSeenComponents = Owner.Components.Count;
            _ik.Clear();
            foreach (var c in Owner.Components) if (c is IAnimatorIK ik) _ik.Add(ik);
        }
        BodyOffset = Vector3.Zero;
        // Goals last one pass: a listener that stops setting them releases the limbs to the animation.
        // A goal nobody moves this pass sits where the animation put the limb's end.
        for (int i = 0; i < _goals.Length; i++)
        {
            ref var g = ref _goals[i];
            g.PositionWeight = 0; g.RotationWeight = 0; g.HasHint = false;
            if (rig.Bones[(int)EndOf[i]] is { } end) { g.Position = end.Position; g.Rotation = end.Rotation; }
        }
        bool any = false;
        foreach (var ik in _ik)
        {
            if (ik is Component { IsActiveAndEnabled: false }) continue;
            ik.OnAnimatorIK(this);
            any = true;
        }
        if (!any) return;
        if (BodyOffset != Vector3.Zero && rig[Bone.Hips] is { } hips) hips.Position += BodyOffset;
        // The right hand first: a left hand on a gun's grip follows where the right hand put the gun.
        Solve(rig, IKGoal.RightHand, Bone.UpperArmR, Bone.LowerArmR, Bone.HandR);
        Solve(rig, IKGoal.LeftHand, Bone.UpperArmL, Bone.LowerArmL, Bone.HandL);
        Solve(rig, IKGoal.LeftFoot, Bone.UpperLegL, Bone.LowerLegL, Bone.FootL);
        Solve(rig, IKGoal.RightFoot, Bone.UpperLegR, Bone.LowerLegR, Bone.FootR);
    }

    void Solve(FigureRig rig, IKGoal goal, Bone upper, Bone lower, Bone end)
    {
        ref var g = ref _goals[(int)goal];
        var u = rig[upper]; var l = rig[lower]; var e = rig[end];
        if (u == null || l == null || e == null) return;
        if (g.PositionWeight > 0)
        {
            var target = g.PositionWeight >= 1 ? g.Position : Vector3.Lerp(e.Position, g.Position, g.PositionWeight);
            bool isLeg = goal >= IKGoal.LeftFoot;
            Vector3? hint = g.HasHint ? g.Hint : null;
            // Without a hint, elbows bend back and knees forward of the figure, whatever the animated pose.
            hint ??= l.Position + Vector3.Transform(isLeg ? Vector3.UnitZ : -Vector3.UnitZ, rig.Transform.Rotation) * 0.5f;
            LimbSolver.Solve(u, l, e, target, hint);
        }
        if (g.RotationWeight > 0)
            e.Rotation = g.RotationWeight >= 1 ? g.Rotation : Quaternion.Slerp(e.Rotation, g.Rotation, g.RotationWeight);
    }
}
