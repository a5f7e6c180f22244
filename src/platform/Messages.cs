using System.Collections.Concurrent;
using System.Reflection;

namespace Blueline.Platform;

/// <summary>
/// Name-addressed messages ("Damage", "pickAmmo", ...): the method of that name is called on every
/// component of an active object that has one; an object with no receiver ignores the message.
/// A receiver takes no argument or one argument that the sent value converts to (an int reaches a float "Damage").
/// A receiver that throws, or an argument that does not convert, is logged; the sender goes on.
/// </summary>
public static class Messages
{
    /// <summary>A receiving method and the type of its one parameter (null: it takes none).</summary>
    sealed record Receiver(MethodInfo Method, Type? Parameter)
    {
        public static Receiver? Of(MethodInfo? m)
        {
            if (m == null) return null;
            var ps = m.GetParameters();
            return new Receiver(m, ps.Length == 0 ? null : ps[0].ParameterType);
        }
    }

    static readonly ConcurrentDictionary<(Type, string, bool), Receiver?> Cache = new();
    // The one-argument list handed to a receiver, reused: a message sent every shot allocates nothing.
    [ThreadStatic] static object?[]? _one;

    public static void Send(SceneObject target, string method, object? arg)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        // By index, not over a copy: a shot's message to a wall with no receiver must not allocate.
        // A receiver that adds components has them hear the message too; one that removes some is safe.
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            var r = Cache.GetOrAdd((c.GetType(), method, arg != null), static k => Receiver.Of(Find(k.Item1, k.Item2, k.Item3)));
            if (r == null) continue;
            // A failing receiver is logged and the others still hear the message: failures never stop play.
            try
            {
                if (r.Parameter == null) r.Method.Invoke(c, null);
                else
                {
                    var args = _one ??= new object?[1];
                    args[0] = Convert(arg, r.Parameter);
                    try { r.Method.Invoke(c, args); }
                    finally { args[0] = null; }
                }
            }
            catch (TargetInvocationException e)
            {
                Log.Error($"Message '{method}' to {c} failed: {e.InnerException ?? e}");
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                Log.Error($"Message '{method}' to {c}: the value {arg} does not fit {r.Parameter?.Name}");
            }
        }
    }

    // With overloads, a sent value goes to the one-argument form and no value to the bare one;
    // otherwise whichever form exists takes the message.
    /// <summary>True when some component of <paramref name="target"/> would receive the message (sent without an argument).</summary>
    public static bool HasReceiver(SceneObject target, string method) =>
        target.ComponentList.Any(c => !c.IsDestroyed && Cache.GetOrAdd((c.GetType(), method, false), static k => Receiver.Of(Find(k.Item1, k.Item2, k.Item3))) != null);

    static MethodInfo? Find(Type t, string name, bool hasArg)
    {
        MethodInfo? fallback = null;
        for (var type = t; type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                int n = m.GetParameters().Length;
                if (n > 1) continue;
                if ((n == 1) == hasArg) return m;
                fallback ??= m;
            }
        }
        return fallback;
    }

    static object? Convert(object? arg, Type to)
    {
        if (arg == null) return to.IsValueType ? Activator.CreateInstance(to) : null;
        if (to.IsInstanceOfType(arg)) return arg;
        return System.Convert.ChangeType(arg, to, System.Globalization.CultureInfo.InvariantCulture);
    }
}
