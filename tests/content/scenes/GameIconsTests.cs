/*
 * Loads each scene in a fresh engine and looks up the icon name of every image in it, then checks
 * the lookup itself: unknown and null names give null, and the fallback shape is a single disc.
 */
namespace Blueline.Tests.Content;

public class GameIconsTests
{
    /// <summary>Every image of every scene names an icon the game registered (an unknown name draws as a dot).</summary>
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("GamePlay")]
    [InlineData("Puzzle")]
    public void EverySceneNamesOnlyRegisteredIcons(string sceneName)
    {
        GameManager.ResetForTests();
        using var _ = ExpectErrors(CustomAnalytics.NotReadyLine);
        using var t = new TestEngine();
        SceneList.Register(t.Engine.Scenes);
        t.Engine.Scenes.LoadNow(sceneName);
        t.Step();
        // Inactive images count as well, so closed panels are covered; images without an icon name
        // drop out, and repeated names are checked once.
        var named = t.Engine.Scenes.FindAll<UiImage>(includeInactive: true).Select(i => i.Icon).OfType<string>().Distinct().ToList();
        Assert.All(named, n => Assert.True(UiIcons.Find(n) != null, $"icon '{n}' is not registered"));
    }

    [Fact]
    public void AnUnknownNameFindsNoShapeAndTheFallbackIsADot()
    {
        GameIcons.Register();
        Assert.Null(UiIcons.Find("no-such-icon"));
        Assert.Null(UiIcons.Find(null));
        Assert.Equal([IconPartKind.Disc], UiIcons.Missing.Parts.Select(p => p.Kind));
        Assert.NotEmpty(UiIcons.Find("heading")!.Parts);
    }
}
