using System.Numerics;
using Blueline.Platform;

namespace Blueline;

/// <summary>A placeholder scene until the real ones exist: a lit ground, a few blocks and a title.</summary>
public static class DemoScene
{
    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 8, 18);
        cam.Transform.LookAt(new Vector3(0, 1, 0));

        var ui = scene.Create("Canvas");
        ui.AddComponent<Canvas>();
        var title = scene.Create("Title", ui);
        title.AddComponent<RectTransform>().At(new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(800, 80));
        title.AddComponent<UiText>().Text = "BLUELINE";
    }
}
