using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blueline.Platform.Physics;

/// <summary>
/// Collide-and-slide for <see cref="CharacterController"/>: the capsule is swept through the world in three
/// passes (up by the step height, along the ground with sliding, then down onto the ground), keeps
/// <see cref="CharacterController.SkinWidth"/> away from surfaces, treats surfaces steeper than the slope
/// limit as walls, and never rises more than the step height (plus the upward motion) in one move.
/// </summary>
public sealed partial class PhysicsWorld
{
    const int SlideIterations = 4;

    internal CollisionFlags MoveCharacter(CharacterController cc, Vector3 motion)
    {
        Sync();
        if (cc.Proxy == null || !Finite(motion))
        {
            if (Finite(motion)) cc.Transform.Position += motion;
            return CollisionFlags.None;
        }
        var cp = cc.Proxy;
        float r = MathF.Max(cc.Radius, 0.01f);
        float half = MathF.Max(0f, cc.Height * 0.5f - r);
        float skin = MathF.Max(cc.SkinWidth, 1e-3f);
        float cosLimit = MathF.Cos(Math.Clamp(cc.SlopeLimit, 0f, 90f) * MathF.PI / 180f);
        var start = cc.Transform.Position + cc.Center;
        bool wasGrounded = cc.IsGrounded;
        var flags = CollisionFlags.None;
        SetQuery(cc.CollisionMask, false, null, cp);

        var pos = Depenetrate(start, r, half);
        var horiz = new Vector3(motion.X, 0, motion.Z);
        float up = MathF.Max(0f, motion.Y), down = MathF.Max(0f, -motion.Y);

        if (up > 0f)
        {
            pos = Straight(pos, Vector3.UnitY, up, r, half, skin, out var hitUp, out _);
            if (hitUp) flags |= CollisionFlags.Above;
        }
        float snap = wasGrounded && up <= 0f ? cc.StepOffset : 0f;
        bool walking = horiz.LengthSquared() > 1e-10f;
        bool tryStep = walking && cc.StepOffset > 0f && up <= 0f;
        var baseFlags = flags;
        var result = Attempt(pos, horiz, tryStep ? cc.StepOffset : 0f, down, snap, r, half, skin, cosLimit, ref flags, out bool grounded, out var ground, out var groundAt);
        // a step is only taken onto walkable ground and never higher than the step height
        if (tryStep && walking)
        {
            float rise = result.Y - pos.Y;
            bool steepLanding = grounded && ground.Y < cosLimit && rise > 1e-3f
                && !WalkableBeyondEdge(cp, cc.CollisionMask, groundAt, horiz, start.Y - cc.Center.Y + cc.StepOffset, cosLimit);
            if (steepLanding || rise > cc.StepOffset + 1e-3f)
            {
                flags = baseFlags;
                result = Attempt(pos, horiz, 0f, down, snap, r, half, skin, cosLimit, ref flags, out grounded, out ground, out _);
                if (result.Y - pos.Y > 1e-3f && ground.Y < cosLimit)
                {
                    result = new Vector3(pos.X, result.Y, pos.Z);
                    flags |= CollisionFlags.Sides;
                }
            }
        }
        pos = result;

        cc.IsGrounded = grounded;
        cc.Flags = flags;
        var dt = Engine.CurrentOrNull?.Clock.DeltaTime ?? 0f;
        cc.Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        cc.Transform.Position = pos - cc.Center;
        cp.Body.Position = J(pos);
        cp.SeenVersion = cc.Transform.Version;
        return flags;
    }

    /// <summary>One try at a move: lift by <paramref name="lift"/>, slide sideways, then come down (by the lift, the
    /// downward motion and, when something is there, the ground snap).</summary>
    Vector3 Attempt(Vector3 pos, Vector3 horiz, float lift, float down, float snap, float r, float half, float skin, float cosLimit,
        ref CollisionFlags flags, out bool grounded, out Vector3 groundNormal, out Vector3 groundPoint)
    {
        grounded = false;
        groundNormal = Vector3.Zero;
        groundPoint = default;
        if (lift > 0f)
        {
            var lifted = Straight(pos, Vector3.UnitY, lift, r, half, skin, out _, out _);
            lift = lifted.Y - pos.Y;
            pos = lifted;
        }
        pos = Slide(pos, horiz, r, half, skin, cosLimit, ref flags);
        float reach = lift + down;
        float probe = reach + snap + skin * 2f;
        if (Sweep(pos, -Vector3.UnitY, probe, r, half, out var dist, out var n, out _, out var at))
        {
            float travel = MathF.Max(0f, dist - skin);
            if (travel <= reach + snap + skin)
            {
                pos.Y -= MathF.Min(travel, reach + snap);
                if (n.Y > 0.05f) { flags |= CollisionFlags.Below; grounded = true; groundNormal = n; groundPoint = at; }
            }
            else pos.Y -= reach;
        }
        else pos.Y -= reach;
        return pos;
    }

    /// <summary>
    /// Landing on a step's edge gives a slanted normal; what counts is the surface just past the edge in the
    /// walking direction: it must be walkable and no higher than the step height.
    /// </summary>
    bool WalkableBeyondEdge(ColliderProxy self, int mask, Vector3 edge, Vector3 horiz, float maxHeight, float cosLimit)
    {
        var dir = Vector3.Normalize(horiz);
        var from = new Vector3(edge.X, edge.Y + 0.1f, edge.Z) + dir * 0.03f;
        SetQuery(mask, false, null, self);
        bool ok = _world.DynamicTree.RayCast(J(from), J(-Vector3.UnitY), 0.2f, _pre, _rayPost, out _, out var n, out var lambda)
            && n.Y >= cosLimit && from.Y - lambda <= maxHeight + 1e-3f;
        return ok;
    }

    /// <summary>Slides along what the capsule meets; walkable slopes are followed, steeper ones act as walls.</summary>
    Vector3 Slide(Vector3 pos, Vector3 move, float r, float half, float skin, float cosLimit, ref CollisionFlags flags)
    {
        var remaining = move;
        var firstDir = move.LengthSquared() > 0 ? Vector3.Normalize(move) : Vector3.Zero;
        for (int i = 0; i < SlideIterations; i++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!Sweep(pos, dir, dist + skin, r, half, out var hitDist, out var n, out _))
            {
                pos += remaining;
                break;
            }
            float travel = MathF.Max(0f, hitDist - skin);
            pos += dir * MathF.Min(travel, dist);
            if (n.Y <= -0.7f) flags |= CollisionFlags.Above;
            else if (n.Y < cosLimit) flags |= CollisionFlags.Sides;
            if (n.Y < cosLimit && n.Y > -0.7f)
            {
                var flat = new Vector3(n.X, 0, n.Z);
                n = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : n;
            }
            remaining = dir * MathF.Max(0f, dist - travel);
            remaining -= n * Vector3.Dot(remaining, n);
            // never slide back against the wanted direction (corners)
            if (Vector3.Dot(remaining, firstDir) < 0f) break;
        }
        return pos;
    }

    Vector3 Straight(Vector3 pos, Vector3 dir, float dist, float r, float half, float skin, out bool hit, out Vector3 normal)
    {
        hit = Sweep(pos, dir, dist + skin, r, half, out var hitDist, out normal, out _);
        if (!hit) return pos + dir * dist;
        return pos + dir * MathF.Min(dist, MathF.Max(0f, hitDist - skin));
    }

    /// <summary>Sweeps the upright capsule (query settings must be set); the normal faces against the motion.</summary>
    bool Sweep(Vector3 pos, Vector3 dir, float dist, float r, float half, out float hitDist, out Vector3 normal, out ColliderProxy? what)
        => Sweep(pos, dir, dist, r, half, out hitDist, out normal, out what, out _);

    bool Sweep(Vector3 pos, Vector3 dir, float dist, float r, float half, out float hitDist, out Vector3 normal, out ColliderProxy? what, out Vector3 point)
    {
        hitDist = 0; normal = default; what = null; point = default;
        var p = J(pos); var d = J(dir); var q = JQuaternion.Identity;
        bool hit = half > 0f
            ? _world.DynamicTree.SweepCastCapsule(r, half, in q, in p, in d, dist, _sweepPre, _sweepPost, out var proxy, out _, out var pb, out var n, out var lambda)
            : _world.DynamicTree.SweepCastSphere(r, in p, in d, dist, _sweepPre, _sweepPost, out proxy, out _, out pb, out n, out lambda);
        if (!hit || proxy == null) return false;
        hitDist = lambda;
        point = V(pb);
        var nv = V(n);
        if (Vector3.Dot(nv, dir) > 0) nv = -nv;
        normal = SafeNormal(nv);
        what = ProxyOf(proxy);
        return true;
    }

    /// <summary>Pushes the capsule out of whatever it overlaps (something moved into it, or it was placed inside).</summary>
    Vector3 Depenetrate(Vector3 pos, float r, float half)
    {
        for (int iter = 0; iter < 4; iter++)
        {
            _candidates.Clear();
            var ext = new Vector3(r, r + half, r);
            var box = new JBoundingBox(J(pos - ext), J(pos + ext));
            _world.DynamicTree.Query(_candidates, in box);
            var capsule = SupportPrimitives.CreateCapsule(r, half);
            var qa = JQuaternion.Identity;
            Vector3 push = Vector3.Zero;
            for (int i = 0; i < _candidates.Count; i++)
            {
                var p = _candidates[i];
                if (!Accept(p)) continue;
                var shape = (RigidBodyShape)p;
                var pa = J(pos);
                var qb = shape.RigidBody.Orientation; var pb = shape.RigidBody.Position;
                if (!NarrowPhase.Collision(in capsule, in shape, in qa, in qb, in pa, in pb, out var ca, out var cb, out _, out var pen)) continue;
                if (!(pen > 1e-4f)) continue;
                var v = V(cb) - V(ca);
                if (v.LengthSquared() < 1e-12f) continue;
                if (v.LengthSquared() > push.LengthSquared()) push = v;
            }
            if (push == Vector3.Zero) break;
            pos += push * 1.01f;
        }
        return pos;
    }
}
