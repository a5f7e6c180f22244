using Blueline.Mission;

namespace Blueline.Content.Scenes;

/// <summary>The instruction pages are typed out: the level manager hands each page to the typewriter on the text.</summary>
internal static class InstructionTyping
{
    /// <summary>Seconds per character: a long page of 120 characters takes about three seconds.</summary>
    public const float CharacterTime = 0.025f;

    public static TypeWriterScript Fit(UiText text)
    {
        // Lines fill from the top, so the text does not jump upwards as each new line starts.
        text.VerticalCenter = false;
        // A little lower than the middle would put it: clear of the title strip.
        var rt = text.RectTransform;
        rt.Position += new System.Numerics.Vector2(0, 14);
        var writer = text.Owner.AddComponent<TypeWriterScript>();
        writer.txt = text;
        writer.PlayOnAwake = false;
        writer.typingspeed = CharacterTime;
        // Pages may open while the game stands still (the opening's end, a paused moment): typed all the same.
        writer.RealTime = true;
        return writer;
    }
}
