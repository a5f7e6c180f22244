using System.Numerics;

namespace Blueline.Platform;

/// <summary>
/// A node of a scene: name, tag, layer, transform, children in order and components.
/// An object created with <c>new SceneObject(..)</c> is detached and lifeless until it is attached
/// to a live scene (see <see cref="Scene.Add"/>, <see cref="SetParent"/>, <see cref="Instantiate(Template, Vector3, Quaternion, SceneObject?)"/>).
/// Attaching, activating and adding components to a live object run the component lifecycle.
/// Destroying is deferred to the end of the frame, so no list changes while it is walked.
/// </summary>
public sealed class SceneObject
{
    static int _nextId;
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    internal readonly List<SceneObject> Children = new();
    internal readonly List<Component> ComponentList = new();
    public IReadOnlyList<SceneObject> ChildList => Children;
    public IReadOnlyList<Component> Components => ComponentList;

    bool _activeSelf = true;
    internal bool Live;              // attached to a live scene and active in hierarchy, lifecycle applied
    internal Scene? SceneRef;
    public bool IsDestroyed { get; private set; }
    internal bool PendingDestroy;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null) SetParent(parent, keepWorld: false);
    }

    /// <summary>The scene this object belongs to (its root's scene), or null while detached.</summary>
    public Scene? Scene => Parent == null ? SceneRef : Parent.Scene;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && (Parent == null ? SceneRef != null : Parent.ActiveInHierarchy);

    public override string ToString() => $"'{Name}'#{Id}";

    // ---- activation ------------------------------------------------------------

    public void SetActive(bool active)
    {
        if (IsDestroyed) return;
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshLive();
    }

    /// <summary>Brings the lifecycle in line with whether this subtree is now active in a live scene.</summary>
    internal void RefreshLive()
    {
        bool shouldLive = !IsDestroyed && ActiveInHierarchy && (Scene?.IsLive ?? false);
        if (shouldLive == Live)
        {
            if (shouldLive && Children.Count > 0)
            {
                using var kids = new Snapshot<SceneObject>(Children);
                for (int i = 0; i < kids.Count; i++) kids.Items[i].RefreshLive();
            }
            return;
        }
        // The lists are walked as copies (pooled: effects switch on and off every shot): a component's
        // Awake or OnEnable may add or remove components and children.
        using var components = new Snapshot<Component>(ComponentList);
        using var children = new Snapshot<SceneObject>(Children);
        if (shouldLive)
        {
            Live = true;
            // An Awake or OnEnable may switch this object off again; the rest then waits for the next activation.
            for (int i = 0; i < components.Count; i++) { if (!Live) return; components.Items[i].ObjectBecameLive(); }
            for (int i = 0; i < children.Count; i++) { if (!Live) return; children.Items[i].RefreshLive(); }
        }
        else
        {
            Live = false;
            for (int i = 0; i < components.Count; i++) { if (Live) return; components.Items[i].ObjectWentDormant(); }
            for (int i = 0; i < children.Count; i++) { if (Live) return; children.Items[i].RefreshLive(); }
        }
    }

    /// <summary>A copy of a list in a pooled array, for walking a list the walk may change.</summary>
    readonly struct Snapshot<T> : IDisposable where T : class
    {
        public readonly T[] Items;
        public readonly int Count;

        public Snapshot(List<T> list)
        {
            Count = list.Count;
            Items = Count == 0 ? [] : System.Buffers.ArrayPool<T>.Shared.Rent(Count);
            list.CopyTo(Items);
        }

        public void Dispose()
        {
            if (Count == 0) return;
            Array.Clear(Items, 0, Count);
            System.Buffers.ArrayPool<T>.Shared.Return(Items);
        }
    }

    // ---- hierarchy -------------------------------------------------------------

    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"{this} cannot become a child of its own descendant {parent}");
        var pos = Transform.Position; var rot = Transform.Rotation;
        var oldScene = Scene;
        if (Parent != null) Parent.Children.Remove(this);
        else oldScene?.RemoveRoot(this);
        Parent = parent;
        if (parent != null) { parent.Children.Add(this); SceneRef = null; }
        else if (oldScene != null) { oldScene.AddRootInternal(this); }
        if (keepWorld) { Transform.Position = pos; Transform.Rotation = rot; }
        Transform.MarkDirty();
        RefreshLive();
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var c in Children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a path of names separated by '/' (e.g. "HUD/Timer/Bar").</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? cur = this;
        foreach (var part in path.Split('/'))
        {
            cur = cur?.FindChild(part);
            if (cur == null) return null;
        }
        return cur;
    }

    /// <summary>Depth-first search of the subtree (this object first) for a name.</summary>
    public SceneObject? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in Children) { var r = c.FindDeep(name); if (r != null) return r; }
        return null;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children.ToArray())
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    public SceneObject Root { get { var r = this; while (r.Parent != null) r = r.Parent; return r; } }

    // ---- components ------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"AddComponent<{typeof(T).Name}> on destroyed object {this}");
        if (component.Owner != null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to {component.Owner}");
        component.Attach(this);
        ComponentList.Add(component);
        if (Live) component.ObjectBecameLive();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in SelfAndDescendants())
            if (includeInactive || o.ActiveInHierarchy) list.AddRange(o.GetComponents<T>());
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent) { var c = o.GetComponent<T>(); if (c != null) return c; }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- messages --------------------------------------------------------------

    /// <summary>Calls the method of that name on every component of this object; no receiver is required.</summary>
    public void SendMessage(string method, object? arg = null) => Messages.Send(this, method, arg);

    /// <summary>Like <see cref="SendMessage"/>, then on each parent up to the root.</summary>
    public void SendMessageUpwards(string method, object? arg = null)
    {
        for (var o = this; o != null; o = o.Parent) Messages.Send(o, method, arg);
    }

    // ---- creation and destruction ---------------------------------------------

    /// <summary>Creates a live object in the active scene (or under <paramref name="parent"/>).</summary>
    public static SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent, keepWorld: false);
        else Engine.Current.Scenes.ActiveScene.Add(o);
        return o;
    }

    public static SceneObject Instantiate(Template template, SceneObject? parent = null) =>
        Instantiate(template, Vector3.Zero, Quaternion.Identity, parent);

    /// <summary>Builds a new copy of the template and attaches it, running its lifecycle.</summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var o = template.Build();
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        if (parent != null) o.SetParent(parent, keepWorld: false);
        else Engine.Current.Scenes.ActiveScene.Add(o);
        return o;
    }

    /// <summary>Destroys the object and its children at the end of the frame (or after a delay in game time).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0f) { Engine.Current.Routines.Delay(delay, () => Destroy(obj), owner: null); return; }
        if (obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        if (Engine.HasCurrent) Engine.Current.QueueDestroy(obj);
        else obj.DestroyNow();
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.PendingDestroy) return;
        component.PendingDestroy = true;
        if (Engine.HasCurrent) Engine.Current.QueueDestroy(component);
        else component.DestroyNow();
    }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => Engine.Current.Scenes.MakePersistent(obj.Root);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var c in Children.ToArray()) c.DestroyNow();
        if (Live)
        {
            Live = false;
            foreach (var c in ComponentList.ToArray()) c.ObjectWentDormant();
        }
        foreach (var c in ComponentList.ToArray()) c.DestroyNow();
        IsDestroyed = true;
        if (Parent != null) Parent.Children.Remove(this);
        else SceneRef?.RemoveRoot(this);
        Parent = null;
        SceneRef = null;
    }
}

public static class SceneObjectExtensions
{
    /// <summary>True for a reference that is set and not destroyed: use it for references that may have gone.</summary>
    public static bool IsAlive(this SceneObject? o) => o != null && !o.IsDestroyed;
    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed;
    public static bool IsAlive(this Transform? t) => t != null && !t.Owner.IsDestroyed;
}
