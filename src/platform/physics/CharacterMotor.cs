using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blueline.Platform;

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
        float lift = 0f;
        bool tryStep = horiz.LengthSquared() > 1e-10f && cc.StepOffset > 0f && up <= 0f;
        if (tryStep)
        {
            var lifted = Straight(pos, Vector3.UnitY, cc.StepOffset, r, half, skin, out _, out _);
            lift = lifted.Y - pos.Y;
            pos = lifted;
        }
        var beforeSlide = pos;
        pos = Slide(pos, horiz, r, half, skin, cosLimit, ref flags);

        // down: undo the lift, carry out the downward motion, and stay on the ground when walking down
        float snap = wasGrounded && up <= 0f ? cc.StepOffset : 0f;
        float reach = lift + down;
        bool grounded = false;
        if (reach + snap > 0f || up <= 0f)
        {
            float probe = reach + snap + skin * 2f;
            if (Sweep(pos, -Vector3.UnitY, probe, r, half, out var dist, out var n, out _))
            {
                float travel = MathF.Max(0f, dist - skin);
                if (travel <= reach + snap + skin)
                {
                    pos.Y -= MathF.Min(travel, reach + snap);
                    if (n.Y > 0.05f) { flags |= CollisionFlags.Below; grounded = true; }
                }
                else pos.Y -= reach;
            }
            else pos.Y -= reach;
        }

        // a step taller than the step height is a wall: keep only the vertical part of the move
        if (pos.Y - start.Y > cc.StepOffset + up + 1e-3f && horiz.LengthSquared() > 0f)
        {
            pos = new Vector3(start.X, beforeSlide.Y - lift, start.Z);
            flags = (flags & ~CollisionFlags.Below) | CollisionFlags.Sides;
            grounded = Sweep(pos, -Vector3.UnitY, skin * 2f + down, r, half, out var d2, out var n2, out _) && n2.Y > 0.05f;
            if (grounded) { pos.Y -= MathF.Max(0f, MathF.Min(d2 - skin, down)); flags |= CollisionFlags.Below; }
        }

        cc.IsGrounded = grounded;
        cc.Flags = flags;
        var dt = Engine.CurrentOrNull?.Clock.DeltaTime ?? 0f;
        cc.Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        cc.Transform.Position = pos - cc.Center;
        cp.Body.Position = J(pos);
        cp.SeenVersion = cc.Transform.Version;
        return flags;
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
    {
        hitDist = 0; normal = default; what = null;
        var p = J(pos); var d = J(dir); var q = JQuaternion.Identity;
        bool hit = half > 0f
            ? _world.DynamicTree.SweepCastCapsule(r, half, ref q, ref p, ref d, dist, _sweepPre, _sweepPost, out var proxy, out _, out _, out var n, out var lambda)
            : _world.DynamicTree.SweepCastSphere(r, ref p, ref d, dist, _sweepPre, _sweepPost, out proxy, out _, out _, out n, out lambda);
        if (!hit || proxy == null) return false;
        hitDist = lambda;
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
            _world.DynamicTree.Query(_candidates, ref box);
            var capsule = SupportPrimitives.CreateCapsule(r, half);
            var qa = JQuaternion.Identity;
            Vector3 push = Vector3.Zero;
            foreach (var p in _candidates.ToArray())
            {
                if (!Accept(p)) continue;
                var shape = (RigidBodyShape)p;
                var pa = J(pos);
                var qb = shape.RigidBody.Orientation; var pb = shape.RigidBody.Position;
                if (!NarrowPhase.Collision(ref capsule, ref shape, ref qa, ref qb, ref pa, ref pb, out var ca, out var cb, out _, out var pen)) continue;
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
