namespace Blueline.Platform;

/// <summary>
/// The components of a kind that are switched on, kept by their own OnEnable and OnDisable, so the one in
/// play is found without searching the scene (a search walks every object). The latest switched on wins.
/// </summary>
public sealed class SwitchedOn<T> where T : Component
{
    readonly List<T> _on = new();

    public void Add(T c) { _on.Remove(c); _on.Add(c); }
    public void Remove(T c) => _on.Remove(c);

    /// <summary>The one switched on last that still is (null: none).</summary>
    public T? Latest
    {
        get
        {
            for (int i = _on.Count - 1; i >= 0; i--)
            {
                var c = _on[i];
                if (c.IsAlive() && c.IsActiveAndEnabled) return c;
                _on.RemoveAt(i);
            }
            return null;
        }
    }
}
