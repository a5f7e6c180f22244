using System.Numerics;

namespace Blueline.Platform.Anim;

/// <summary>
/// One frame of a figure's pose: a rotation per bone, relative to the rest pose, and an offset of the hips
/// (in metres for a 1.8 m figure, in the figure's frame: +X is its left; taller and shorter figures scale it).
/// </summary>
public sealed class Pose
{
    public readonly Quaternion[] Rotations = new Quaternion[FigureRig.BoneCount];
    public Vector3 HipsOffset;
    /// <summary>How far into a shot's kick the pose is (0 = at rest, 1 = full kick); read by the gun hold.</summary>
    public float Recoil;

    public Pose() => Reset();

    public void Reset()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        HipsOffset = Vector3.Zero;
        Recoil = 0;
    }

    public Quaternion this[Bone bone] { get => Rotations[(int)bone]; set => Rotations[(int)bone] = value; }

    /// <summary>
    /// Turns a bone by angles in degrees, as the figure feels them: pitch about X (negative swings a hanging
    /// limb forward), yaw about Y (positive turns to the figure's right), roll about Z (positive swings a
    /// hanging limb out to the figure's right, or tilts the body that way). Facing +Z the figure's right is
    /// −X, so the yaw and roll are the negated angles about the engine's axes.
    /// </summary>
    public void Turn(Bone bone, float pitch, float yaw = 0f, float roll = 0f) =>
        Rotations[(int)bone] = Rotations[(int)bone] * Transform.FromEuler(pitch, -yaw, -roll);

    /// <summary>Mixes <paramref name="from"/> into this pose: weight 1 keeps this pose, 0 gives <paramref name="from"/>.</summary>
    public void BlendFrom(Pose from, float weight)
    {
        if (weight >= 1f) return;
        for (int i = 0; i < Rotations.Length; i++) Rotations[i] = Quaternion.Slerp(from.Rotations[i], Rotations[i], weight);
        HipsOffset = Vector3.Lerp(from.HipsOffset, HipsOffset, weight);
        Recoil = from.Recoil + (Recoil - from.Recoil) * weight;
    }
}

/// <summary>Poses a figure for a phase of a clip (0 to 1 over its length).</summary>
public delegate void ClipSampler(float phase, Pose pose);

/// <summary>
/// A procedural animation: a function of the phase that poses the bones. <see cref="RootSpeed"/> is how fast
/// the clip carries the figure forward when the animator applies root motion.
/// </summary>
public sealed class AnimClip(string name, float length, bool loop, ClipSampler sampler, float rootSpeed = 0f)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public float RootSpeed { get; } = rootSpeed;
    public void Sample(float phase, Pose pose, Animator animator) => sampler(phase, pose);
}

public enum ConditionKind { If, IfNot, Greater, Less, Trigger }

/// <summary>A test on one animator parameter; a trigger condition consumes the trigger when its transition is taken.</summary>
public readonly record struct AnimCondition(ConditionKind Kind, string Parameter, float Threshold = 0f)
{
    public static AnimCondition If(string p) => new(ConditionKind.If, p);
    public static AnimCondition IfNot(string p) => new(ConditionKind.IfNot, p);
    public static AnimCondition Greater(string p, float v) => new(ConditionKind.Greater, p, v);
    public static AnimCondition Less(string p, float v) => new(ConditionKind.Less, p, v);
    public static AnimCondition Trigger(string p) => new(ConditionKind.Trigger, p);
}

/// <summary>
/// A move to state <see cref="To"/> when every condition holds (and, with <see cref="ExitTime"/> ≥ 0, once the
/// current clip has played that share of its length), cross-fading over <see cref="Duration"/> seconds.
/// Any-state transitions with <see cref="From"/> ≥ 0 only leave that state.
/// </summary>
public sealed class AnimTransition
{
    public int From = -1;
    public int To;
    public float Duration = 0.2f;
    public float ExitTime = -1f;
    public bool CanReenter;
    /// <summary>Taken even from a state that is holding (<see cref="AnimState.HoldUntil"/>): deaths, hits.</summary>
    public bool Overrides;
    public AnimCondition[] Conditions = [];
}

public sealed class AnimState(string name, AnimClip clip)
{
    public string Name { get; } = name;
    public AnimClip Clip { get; } = clip;
    public float Speed = 1f;
    public readonly List<AnimTransition> Transitions = new();
    /// <summary>Bools cleared when the state is entered (a walk flag that nobody else clears, say).</summary>
    public string[]? ClearOnEnter;
    /// <summary>Any-state transitions (other than overriding ones) wait until this share of the clip has played.</summary>
    public float HoldUntil;
    /// <summary>No any-state transition leaves this state (a death).</summary>
    public bool Final;
    /// <summary>The hands are busy with something else (falling, flinching): a support-hand grip lets go.</summary>
    public bool FreeHands;
    /// <summary>The gun is raised to the shoulder and aimed along the figure's facing.</summary>
    public bool GunUp;
}

/// <summary>
/// The states of a figure's animator and the transitions between them. A graph holds no playback state, so
/// one graph serves every figure of a kind.
/// </summary>
public sealed class AnimGraph
{
    public readonly List<AnimState> States = new();
    public readonly List<AnimTransition> AnyState = new();
    public int DefaultState;

    public int IndexOf(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return i;
        return -1;
    }

    public AnimState State(string name) => States[IndexOf(name)];

    /// <summary>Adds a state; the first one added is the default.</summary>
    public AnimState Add(string name, AnimClip clip, float speed = 1f)
    {
        var s = new AnimState(name, clip) { Speed = speed };
        States.Add(s);
        return s;
    }

    /// <summary>A transition from <paramref name="from"/> (null = from any state) to <paramref name="to"/>.</summary>
    public AnimTransition Connect(string? from, string to, float duration, params AnimCondition[] when) =>
        Connect(from, to, duration, -1f, when);

    public AnimTransition Connect(string? from, string to, float duration, float exitTime, params AnimCondition[] when)
    {
        int t = IndexOf(to);
        if (t < 0) throw new ArgumentException($"no state '{to}'", nameof(to));
        var tr = new AnimTransition { To = t, Duration = duration, ExitTime = exitTime, Conditions = when };
        if (from == null) AnyState.Add(tr);
        else
        {
            int f = IndexOf(from);
            if (f < 0) throw new ArgumentException($"no state '{from}'", nameof(from));
            tr.From = f;
            States[f].Transitions.Add(tr);
        }
        return tr;
    }
}
