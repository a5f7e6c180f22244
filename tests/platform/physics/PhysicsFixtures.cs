/*
 * Supplies what the physics tests share: a component that writes down contact callbacks as text,
 * and builders that put ready-made objects into a scene. The builders create an object, place it
 * and add its collider, and Ball also adds a body. A test adds a ContactLog to an object, steps
 * the engine and then reads the log.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Physics;

/// <summary>Records the contact calls an object receives.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Filled on enter only, so it doesn't run parallel to Calls once an exit or trigger call is
    /// logged.
    /// </summary>
    public readonly List<Collision> Collisions = new();
    protected internal override void OnCollisionEnter(Collision c) { Calls.Add("enter " + c.Other.Name); Collisions.Add(c); }
    protected internal override void OnCollisionExit(Collision c) => Calls.Add("exit " + c.Other.Name);
    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("tenter " + other.Owner.Name);
    protected internal override void OnTriggerExit(Collider other) => Calls.Add("texit " + other.Owner.Name);
    /// <summary>
    /// Compares the whole text, so "enter ball" doesn't count "tenter ball".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>Small builders for physics scenes.</summary>
public static class Build
{
    /// <summary>
    /// Without a Rigidbody the box is static; callers add one to the returned object to make it
    /// move.
    /// </summary>
    public static SceneObject Box(Scene s, string name, Vector3 pos, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = s.Create(name);
        o.Layer = layer;
        o.Transform.Position = pos;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return o;
    }

    /// <summary>A 40 x 1 x 40 floor whose top is at y = 0.</summary>
    public static SceneObject Floor(Scene s) => Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    public static Rigidbody Ball(Scene s, string name, Vector3 pos, float radius = 0.5f, float mass = 1f)
    {
        var o = s.Create(name);
        o.Transform.Position = pos;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static CharacterController Character(Scene s, Vector3 feet)
    {
        // Position is the feet, not the middle of the capsule.
        var o = s.Create("hero");
        o.Transform.Position = feet;
        return o.AddComponent<CharacterController>();
    }
}
