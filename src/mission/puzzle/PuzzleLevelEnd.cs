/*
 * Carries a solved puzzle level from the controller's finish event to the rewarded offer, and
 * fills and serves the result panel. That panel reads the controller's last result as it is
 * switched on, so the result must be stored by then.
 */
using System.Globalization;

namespace Blueline.Mission.Puzzle;

/// <summary>The win stage of a puzzle level: when the kit reports the level finished, the rewarded offer opens.</summary>
public sealed class PuzzleLevelEnd : Component
{
    public PuzzleController? Controller;
    public SceneObject? RewardedPanel;

    /// <summary>
    /// Controller must be set before this runs; a later assignment subscribes nothing until the
    /// next enable.
    /// </summary>
    protected override void OnEnable() { if (Controller != null) Controller.LevelFinished += Finished; }
    protected override void OnDisable() { if (Controller != null) Controller.LevelFinished -= Finished; }

    void Finished(int _) => RewardedPanel?.SetActive(true);
}

/// <summary>The level-complete panel: the result of the level just solved and the ways on.</summary>
public sealed class PuzzleLevelCompletePanel : Component
{
    public PuzzleController? Controller;
    public GameUIController? Hud;
    public UiText? Title, Moves, Coins;
    public UiImage[] Stars = [];
    public static readonly Color StarOn = new(255, 205, 60), StarOff = new(70, 76, 96);

    protected override void OnEnable()
    {
        // With no result yet, the texts and stars keep what they had.
        if (Controller?.LastResult is not LevelResult r) return;
        // Index counts from 0, so index 4 reads LEVEL 5.
        if (Title != null) Title.Text = $"LEVEL {r.Index + 1} COMPLETE";
        if (Moves != null) Moves.Text = r.MovesUsed <= r.Target
            ? $"{r.MovesUsed} moves: the shortest solution!"
            : $"{r.MovesUsed} moves (the shortest takes {r.Target})";
        if (Coins != null) Coins.Text = "+" + r.Coins.ToString(CultureInfo.InvariantCulture) + " coins";
        // With 2 stars and three images, images 0 and 1 light up and 2 goes dark.
        for (int i = 0; i < Stars.Length; i++) Stars[i].Color = i < r.Stars ? StarOn : StarOff;
    }

    public void Next()
    {
        Controller?.PlayButtonSound();
        // Hiding the panel lets OnEnable refill it when it is next shown.
        Owner.SetActive(false);
        Controller?.NextLevel();
    }

    public void Replay()
    {
        Controller?.PlayButtonSound();
        Owner.SetActive(false);
        Controller?.ReplayLevel();
    }

    public void MainMenu() => Hud?.MainMenu();
}
