using Blueline.Platform;

namespace Blueline.Tests.Core;

/// <summary>Appends "Label.Call" to a shared list for every lifecycle call it gets; hooks let a test act from inside a call.</summary>
public class Recorder : Component
{
    public List<string> Calls = null!;
    public string Label = "?";
    public Action<Recorder>? OnAwake, OnStart, OnUpdate;

    void Add(string what) => Calls.Add($"{Label}.{what}");
    protected override void Awake() { Add("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() { Add("Start"); OnStart?.Invoke(this); }
    protected override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");

    public static Recorder On(SceneObject o, List<string> calls, string label)
    {
        var r = new Recorder { Calls = calls, Label = label };
        return o.AddComponent(r);
    }

    /// <summary>The calls of one label, in order, without the label.</summary>
    public static List<string> Of(List<string> calls, string label) =>
        calls.Where(c => c.StartsWith(label + ".", StringComparison.Ordinal)).Select(c => c[(label.Length + 1)..]).ToList();
}
