using System.Numerics;
using Blueline.Player;

namespace Blueline.Content.Player;

/// <summary>
/// Makes the on-foot crosshair react to enemies: the enemy test on the view's aim line colours its bars,
/// and its animator's "IsZoom" draws the bars in round the target while it rests on one.
/// </summary>
public static class EnemyCrosshair
{
    /// <summary>Length of the aim line, metres (the longest gun's reach).</summary>
    public const float Reach = 250f;

    public static CheckEnemy Attach(SceneObject crosshair, SceneObject view)
    {
        var anim = crosshair.GetComponent<Animator>() ?? crosshair.AddComponent<Animator>();
        var bars = crosshair.ChildList.Where(c => !c.Name.EndsWith("Shade")).Select(c => c.GetComponent<UiImage>()).OfType<UiImage>().ToArray();
        var zoom = crosshair.AddComponent<CrosshairZoom>();
        zoom.Animator = anim;
        var end = new SceneObject("AimLineEnd", view);
        end.Transform.LocalPosition = new Vector3(0, 0, -Reach);
        var check = view.AddComponent<CheckEnemy>();
        check.crossHire = bars;
        check.anim = anim;
        check.start = view.Transform;
        check.end = end.Transform;
        return check;
    }
}

/// <summary>Draws the crosshair's bars in towards its centre while "IsZoom" is set, and back out after.</summary>
public sealed class CrosshairZoom : Component
{
    public Animator? Animator;
    /// <summary>Share of their distance from the centre the bars keep when zoomed.</summary>
    public float Zoomed = 0.6f;
    public float Rate = 10f;

    readonly List<(RectTransform Rt, Vector2 At)> _parts = new();
    float _k;

    public float Amount => _k;

    protected override void Start()
    {
        foreach (var c in Owner.ChildList)
            if (c.GetComponent<RectTransform>() is { } rt) _parts.Add((rt, rt.Position));
    }

    protected override void Update()
    {
        float want = Animator != null && Animator.GetBool("IsZoom") ? 1f : 0f;
        if (_k == want) return;
        _k = want > _k ? MathF.Min(want, _k + Rate * Time.unscaledDeltaTime) : MathF.Max(want, _k - Rate * Time.unscaledDeltaTime);
        float s = 1f + (Zoomed - 1f) * _k;
        foreach (var (rt, at) in _parts) rt.Position = at * s;
    }
}
