namespace Blueline.Platform;

/// <summary>
/// A recipe for a scene object tree, built fresh for every instance (vehicles, missions, effects).
/// The builder returns a detached root; <see cref="SceneObject.Instantiate(Template, SceneObject?)"/> attaches it.
/// </summary>
public sealed class Template
{
    public string Name { get; }
    readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build) { Name = name; _build = build; }

    public SceneObject Build()
    {
        var o = _build();
        if (o.Parent != null || o.Scene != null) throw new InvalidOperationException($"Template '{Name}' must return a detached root");
        return o;
    }

    public override string ToString() => $"Template '{Name}'";
}
