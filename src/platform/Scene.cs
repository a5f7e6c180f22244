namespace Blueline.Platform;

/// <summary>A loaded scene: an ordered list of root objects. Lifecycle runs only once the scene is live.</summary>
public sealed class Scene
{
    public string Name { get; }
    public int BuildIndex { get; }
    internal readonly List<SceneObject> Roots = new();
    public IReadOnlyList<SceneObject> RootObjects => Roots;
    /// <summary>False while the scene is being built; true from the moment its objects wake.</summary>
    public bool IsLive { get; internal set; }
    public bool IsUnloaded { get; internal set; }

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    /// <summary>Attaches a detached object (with its children) as a root of this scene.</summary>
    public SceneObject Add(SceneObject obj)
    {
        if (obj.Parent != null) obj.SetParent(null, keepWorld: true);
        if (obj.Scene == this) return obj;
        obj.Scene?.RemoveRoot(obj);
        AddRootInternal(obj);
        obj.Transform.MarkDirty();
        obj.RefreshLive();
        return obj;
    }

    /// <summary>Creates a new root object (or a child of <paramref name="parent"/>) in this scene.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent, keepWorld: false); else Add(o);
        return o;
    }

    internal void AddRootInternal(SceneObject obj) { Roots.Add(obj); obj.SceneRef = this; }
    internal void RemoveRoot(SceneObject obj) { Roots.Remove(obj); if (obj.SceneRef == this) obj.SceneRef = null; }

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in Roots.ToArray())
            foreach (var o in r.SelfAndDescendants()) yield return o;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
            if (includeInactive || o.ActiveInHierarchy) list.AddRange(o.GetComponents<T>());
        return list;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var o in AllObjects()) if (o.Name == name) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects()) if (o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}
