namespace Blueline.Platform.Window;

/// <summary>
/// Decides which GPU copies a scene change has left without a user. Every load builds fresh meshes
/// and minimap textures, so without this each retry would keep one more copy of both worlds.
/// </summary>
internal static class GpuRelease
{
    /// <summary>Meshes and render textures something in the loaded scenes can still draw.</summary>
    public sealed class InUse
    {
        public readonly HashSet<Mesh> Meshes = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<RenderTexture> Targets = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// Walks the loaded scenes (the active one and the persistent one), switched-off objects and
    /// components included: a world that is off now is switched back on later without a new load.
    /// </summary>
    public static InUse Collect(SceneManager scenes, RenderSettings render)
    {
        var use = new InUse();
        foreach (var scene in scenes.LoadedScenes)
        {
            foreach (var r in scene.FindAll<MeshRenderer>(includeInactive: true)) AddMeshes(use, r);
            foreach (var c in scene.FindAll<Camera>(includeInactive: true))
                if (c.Target != null) use.Targets.Add(c.Target);
            // A panel still showing a picture keeps it, even while its camera is away.
            foreach (var i in scene.FindAll<UiImage>(includeInactive: true))
                if (i.Texture != null) use.Targets.Add(i.Texture);
        }
        // Whatever is registered for drawing is in use by definition, wherever its object lives.
        foreach (var r in render.Renderers) AddMeshes(use, r);
        foreach (var c in render.Cameras) if (c.Target != null) use.Targets.Add(c.Target);
        return use;
    }

    // A renderer's cheaper looks are in use as long as its own mesh is.
    static void AddMeshes(InUse use, MeshRenderer r)
    {
        if (r.Mesh != null) use.Meshes.Add(r.Mesh);
        if (r.Lods != null) foreach (var l in r.Lods) if (l.Mesh != null) use.Meshes.Add(l.Mesh);
    }

    /// <summary>The uploaded keys not in <paramref name="inUse"/>, in the order given.</summary>
    public static List<T> Unused<T>(IEnumerable<T> uploaded, IReadOnlySet<T> inUse)
    {
        var free = new List<T>();
        foreach (var k in uploaded) if (!inUse.Contains(k)) free.Add(k);
        return free;
    }
}
