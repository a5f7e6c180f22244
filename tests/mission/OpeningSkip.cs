using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Mission;

/// <summary>Gets a freshly loaded gameplay scene past the one-time intro and the level's opening cutscene, with the skip key.</summary>
public static class OpeningSkip
{
    /// <summary>True once the level's opening has ended (free roam: once the intro is gone).</summary>
    public static bool Over(Engine e)
    {
        if (Modes.IsFreeRoam(GameManager.Instance.currentMode))
            return e.Scenes.FindFirst<StartCutscene>() == null;
        return LevelsScript.Instance?.isStartCutSceneComlete == true;
    }

    /// <summary>Presses Enter (the skip buttons' key) until the opening is over.</summary>
    public static void WithKey(Engine e, Key key = Key.Enter)
    {
        for (int i = 0; i < 60 && !Over(e); i++)
        {
            e.Input.Raw.Keys.Add(key);
            e.StepFrames(1);
            e.Input.Raw.Keys.Remove(key);
            e.StepFrames(1);
        }
        Assert.True(Over(e), "the opening did not end with the skip key");
    }
}
