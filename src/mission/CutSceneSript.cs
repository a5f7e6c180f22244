namespace Blueline.Mission;

/// <summary>One way-point of a camera path: its transform is where the camera goes and how it turns.</summary>
public sealed class CAmPointScript : Component
{
    /// <summary>Seconds to wait before heading for this point.</summary>
    public float waitTime;
    /// <summary>Kept with the point; the path does not read it.</summary>
    public float time;
    /// <summary>Switched on when the camera heads for this point (may be empty).</summary>
    public SceneObject? nextPoint;
}

/// <summary>
/// Moves a camera through a chain of way-points: wait, turn in <see cref="TurnTime"/> and move in
/// <see cref="MoveTime"/>, next point. Each point's object to show comes on as the camera heads for it,
/// and the previous one goes off while at least three points remain.
/// </summary>
public sealed class CutSceneSript : Component
{
    public CAmPointScript[] camPoints = [];
    /// <summary>The camera to move; its object is switched on with the path and off when the path object goes off.</summary>
    public Transform? cam;
    public float MoveTime = 3f;
    public float TurnTime = 2f;
    /// <summary>Put the camera on the first point at once instead of flying there from wherever it was.</summary>
    public bool StartOnFirstPoint;
    SceneObject? lastPoint;

    /// <summary>Index of the point the camera is heading for (or resting at); -1 before the first.</summary>
    public int Heading { get; private set; } = -1;
    public bool Finished { get; private set; }

    protected override void OnEnable() => cam?.Owner.SetActive(true);
    protected override void OnDisable() => cam?.Owner.SetActive(false);

    protected override void Start()
    {
        if (cam != null && StartOnFirstPoint && camPoints.Length > 0 && camPoints[0] != null)
            cam.SetPositionAndRotation(camPoints[0].Transform.Position, camPoints[0].Transform.Rotation);
        StartRoutine(Run());
    }

    IEnumerator<Wait?> Run()
    {
        for (int i = 0; i < camPoints.Length; i++)
        {
            var p = camPoints[i];
            if (p == null) continue;
            if (p.waitTime > 0) yield return Wait.Seconds(p.waitTime);
            if (p.nextPoint != null)
            {
                if (i + 3 <= camPoints.Length) lastPoint?.SetActive(false);
                p.nextPoint.SetActive(true);
                lastPoint = p.nextPoint;
            }
            Heading = i;
            if (cam == null) continue;
            Tween.Rotate(cam, p.Transform.LocalRotation, TurnTime);
            var move = Tween.Move(cam, p.Transform.Position, MoveTime);
            yield return Wait.For(move);
        }
        yield return Wait.Seconds(2f);
        Finished = true;
    }
}
