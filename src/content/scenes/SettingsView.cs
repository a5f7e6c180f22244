/*
 * Builds a full-screen settings panel out of UiKit pieces and returns its SettingsPanel component
 * with the node switched off. The rows come from two arrays on SettingsPanel: Options fills the
 * left column and Rebindable the right, and the text arrays created here share their indices.
 * Clicks go back to the panel through Change, Capture and ResetBindings, while the value, key and
 * prompt texts start empty and are stored on the panel. ActionName labels the binding rows and is
 * also handed to the panel as NameOf.
 */
using System.Numerics;
using Blueline.Menus;
using Blueline.State;

namespace Blueline.Content.Scenes;

/// <summary>Builds the settings panel (hidden) under a menu or HUD canvas node.</summary>
public static class SettingsView
{
    static readonly Vector2 TopLeft = new(0, 0), TopCenter = new(0.5f, 0), TopRight = new(1, 0), BottomCenter = new(0.5f, 1);

    public static SettingsPanel Build(SceneObject parent)
    {
        var shade = UiKit.Fullscreen(parent, "SettingsPanel", new Color(8, 12, 22, 245)).Owner;
        var panel = shade.AddComponent<SettingsPanel>();
        panel.NameOf = ActionName;
        UiKit.Text(shade, "Heading", "SETTINGS", TopCenter, new Vector2(0, 14), new Vector2(800, 56), 40, color: UiKit.Gold);
        // Closing only deactivates the node, so the panel and its texts stay in place to be shown
        // again.
        UiKit.Button(shade, "Close", "Close", TopRight, new Vector2(-24, 18), new Vector2(170, 52), UiKit.Neutral, () => shade.SetActive(false), Actions.Cancel)
            .HotkeyAction = Actions.Cancel;

        // Left column: the numeric and on/off settings.
        panel.ValueTexts = new UiText?[SettingsPanel.Options.Length];
        for (int i = 0; i < SettingsPanel.Options.Length; i++)
        {
            // The click handlers need their own copy: a for loop has one shared i, which would
            // equal Options.Length by the time a button is pressed.
            int index = i;
            float y = 86 + i * 50;
            UiKit.Text(shade, $"Option{i}", SettingsPanel.Options[i].Label, TopLeft, new Vector2(40, y), new Vector2(320, 44), 21, TextAlign.Left);
            UiKit.Button(shade, $"Option{i}Down", "<", TopLeft, new Vector2(370, y), new Vector2(48, 44), UiKit.Neutral, () => panel.Change(index, -1), fontSize: 22);
            panel.ValueTexts[i] = UiKit.Text(shade, $"Option{i}Value", "", TopLeft, new Vector2(422, y), new Vector2(110, 44), 22);
            UiKit.Button(shade, $"Option{i}Up", ">", TopLeft, new Vector2(536, y), new Vector2(48, 44), UiKit.Neutral, () => panel.Change(index, 1), fontSize: 22);
        }

        // Right column: the bindings, keyboard and gamepad.
        UiKit.Text(shade, "KeysHeading", "Keyboard", TopLeft, new Vector2(830, 80), new Vector2(190, 30), 20, color: UiKit.Gold);
        UiKit.Text(shade, "PadHeading", "Gamepad", TopLeft, new Vector2(1030, 80), new Vector2(190, 30), 20, color: UiKit.Gold);
        int n = SettingsPanel.Rebindable.Length;
        panel.KeyTexts = new UiText?[n];
        panel.PadTexts = new UiText?[n];
        for (int i = 0; i < n; i++)
        {
            // Declared inside the loop, so both Capture handlers below keep this row's action.
            var action = SettingsPanel.Rebindable[i];
            float y = 114 + i * 34;
            UiKit.Text(shade, $"Action{i}", ActionName(action), TopLeft, new Vector2(640, y), new Vector2(185, 30), 18, TextAlign.Left);
            var key = UiKit.Button(shade, $"Key{i}", "", TopLeft, new Vector2(830, y), new Vector2(190, 30), UiKit.Accent, () => panel.Capture(action, false), fontSize: 17);
            // UiKit.Button puts its text on a child named "Label"; if that name changes there,
            // this lookup and the gamepad one below fail.
            panel.KeyTexts[i] = key.Owner.FindChild("Label")!.GetComponent<UiText>();
            var pad = UiKit.Button(shade, $"Pad{i}", "", TopLeft, new Vector2(1030, y), new Vector2(190, 30), UiKit.Accent, () => panel.Capture(action, true), fontSize: 17);
            panel.PadTexts[i] = pad.Owner.FindChild("Label")!.GetComponent<UiText>();
        }
        // Sits 8 below where row n would start, so it moves down as actions are added: 10 rows
        // give 114 + 340 + 8 = 462. The width of 390 spans both columns, 830 to 1220.
        UiKit.Button(shade, "ResetKeys", "Default keys", TopLeft, new Vector2(830, 114 + n * 34 + 8), new Vector2(390, 40), UiKit.Neutral, panel.ResetBindings, fontSize: 20);
        panel.Prompt = UiKit.Text(shade, "Prompt", "", BottomCenter, new Vector2(0, -18), new Vector2(1100, 36), 22);
        shade.SetActive(false);
        return panel;
    }

    /// <summary>"NextWeapon" reads "Next weapon"; the fire buttons get their everyday names.</summary>
    public static string ActionName(string action) => action switch
    {
        Actions.Fire1 => "Fire",
        Actions.Use => "Use / enter vehicle",
        _ => string.Concat(action.Select((c, i) => i > 0 && char.IsUpper(c) ? " " + char.ToLowerInvariant(c) : c.ToString())),
    };
}
