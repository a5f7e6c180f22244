using System.Numerics;

namespace Blueline.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// Axes: Y is up, <see cref="Forward"/> is -Z and <see cref="Right"/> is +X (right-handed, as the renderer).
/// Euler angles are degrees: X pitch, Y yaw, Z roll. A positive yaw turns left seen from above.
/// Quaternion products follow the Hamilton order: <c>a * b</c> applies b first, then a.
/// World values are cached and recomputed when this transform or a parent changes.
/// </summary>
public sealed class Transform
{
    public SceneObject Owner { get; }
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _world = Matrix4x4.Identity;
    bool _dirty = true;
    /// <summary>Bumped whenever the world matrix may have changed; renderers and physics use it to skip work.</summary>
    public int Version { get; private set; }

    internal Transform(SceneObject owner) { Owner = owner; }

    public Transform? Parent => Owner.Parent?.Transform;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => ToEuler(_localRotation); set => LocalRotation = FromEuler(value); }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var p = Parent;
                _world = p == null ? LocalMatrix : LocalMatrix * p.WorldMatrix;
                _dirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get { var m = WorldMatrix; return new Vector3(m.M41, m.M42, m.M43); }
        set
        {
            var p = Parent;
            if (p == null) LocalPosition = value;
            else LocalPosition = p.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { var p = Parent; return p == null ? _localRotation : Quaternion.Normalize(p.Rotation * _localRotation); }
        set { var p = Parent; LocalRotation = p == null ? value : Quaternion.Inverse(p.Rotation) * value; }
    }

    public Vector3 EulerAngles { get => ToEuler(Rotation); set => Rotation = FromEuler(value); }

    /// <summary>Scale of the whole chain, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale { get { var p = Parent; return p == null ? _localScale : _localScale * p.LossyScale; } }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns by Euler degrees around the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * FromEuler(eulerDegrees);
    public void RotateAround(Vector3 axis, float degrees) => Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), Deg(degrees)) * Rotation;

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = LookRotation(dir, up);
    }

    public int ChildCount => Owner.Children.Count;
    public Transform GetChild(int index) => Owner.Children[index].Transform;
    public Transform? Find(string name) => Owner.FindChild(name)?.Transform;
    public void SetParent(Transform? parent, bool keepWorld = true) => Owner.SetParent(parent?.Owner, keepWorld);

    internal void MarkDirty()
    {
        if (_dirty) { Version++; return; }
        _dirty = true;
        Version++;
        foreach (var c in Owner.Children) c.Transform.MarkDirty();
    }

    // ---- helpers -------------------------------------------------------------

    public static float Deg(float degrees) => degrees * (MathF.PI / 180f);
    public static float ToDegrees(float radians) => radians * (180f / MathF.PI);

    /// <summary>Rotation whose forward (-Z) points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, -f);
        if (r.LengthSquared() < 1e-8f) r = Vector3.Cross(Vector3.UnitZ, -f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(-f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, -f.X, -f.Y, -f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Yaw (Y), then pitch (X), then roll (Z), in degrees.</summary>
    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(Deg(deg.Y), Deg(deg.X), Deg(deg.Z));

    public static Quaternion FromEuler(float pitch, float yaw, float roll) => FromEuler(new Vector3(pitch, yaw, roll));

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (Y * X * Z order).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Norm(ToDegrees(pitch)), Norm(ToDegrees(yaw)), Norm(ToDegrees(roll)));
    }

    static float Norm(float d) { d %= 360f; return d < 0 ? d + 360f : d; }
}
