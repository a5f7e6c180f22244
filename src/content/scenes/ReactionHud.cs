using System.Numerics;
using Blueline.Content.Audio;
using Blueline.Enemies;
using Blueline.Mission;

namespace Blueline.Content.Scenes;

/// <summary>
/// The reactions of the gameplay HUD: a face that pops in under the timer with a short caption and a
/// voice, good for a target down, bad for a crash. The faces are drawn from flat pieces like the other
/// icons; the voices are the game's sound files.
/// </summary>
internal static class ReactionHud
{
    static readonly Color Face = new(255, 204, 51);

    public static EmojisAndVoices Build(Scene scene, LevelManager? lm = null, SoundLibrary? sounds = null)
    {
        if (lm != null) ScreenEffects.GameplayEntrances(lm);
        RegisterFaces();
        var canvas = UiKit.Canvas(scene, "Reactions", 5);
        canvas.GetComponent<Canvas>()!.Navigable = false;
        TopBannerInset.Follow(canvas);
        var reactions = canvas.AddComponent<EmojisAndVoices>();
        reactions.GoodEmojiAndSound.Emojis =
        [
            Emoji(canvas, "Cool", "emoji-cool", "NICE!", UiKit.Good),
            Emoji(canvas, "Grin", "emoji-grin", "GREAT SHOT!", UiKit.Good),
        ];
        reactions.BadEmojiAndSound.Emojis =
        [
            Emoji(canvas, "Shocked", "emoji-shocked", "WATCH IT!", UiKit.Bad),
            Emoji(canvas, "Angry", "emoji-angry", "CAREFUL!", UiKit.Bad),
        ];
        var library = sounds ?? SoundLibrary.Shared;
        reactions.GoodEmojiAndSound.Voices = library.GetAll(SoundLibrary.GoodReactionVoices);
        reactions.BadEmojiAndSound.Voices = library.GetAll(SoundLibrary.BadReactionVoices);
        reactions.audioSource = canvas.AddComponent<AudioSource>();
        canvas.AddComponent<CrashReactionFitter>();
        canvas.AddComponent<PedestrianDeathReaction>().Reactions = reactions;
        // Driving through a chase gate right behind the suspect earns the good reaction.
        CheckEnemyCarCrossTrigger.GoodReaction = () => { if (reactions.IsActiveAndEnabled) reactions.GoodEmoji(); };
        return reactions;
    }

    /// <summary>One face with its caption, hidden until a reaction shows it: it pops in, rises a little and fades.</summary>
    static SceneObject Emoji(SceneObject canvas, string name, string icon, string caption, Color edge)
    {
        var o = UiKit.Rect(canvas, name, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(220, 170));
        o.AddComponent<CanvasGroup>();
        var badge = UiKit.Image(o, "Backing", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(118, 118), new Color(18, 26, 44, 200), 59);
        badge.Outline = edge;
        badge.RaycastTarget = false;
        var face = UiKit.Image(o, "Face", new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(106, 106), Face);
        face.Icon = icon;
        face.RaycastTarget = false;
        var label = UiKit.Image(o, "Caption", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(210, 40), edge, 20);
        label.RaycastTarget = false;
        UiKit.Text(label.Owner, "Text", caption, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 36), 22);
        var entrance = o.AddComponent<TweenManager>();
        entrance.isPosition = true; entrance.isY = true; entrance.startY = 185; entrance.endY = 150;
        entrance.isScale = true; entrance.startScale = 1.7f; entrance.endScale = 1f;
        entrance.isFade = true; entrance.startFadeVal = 1f; entrance.endFadeVal = 0f; entrance.fadeDelay = 1.1f;
        entrance.duration = 0.45f;
        entrance.ease = Ease.OutBack;
        o.AddComponent<AutoClose>().closeTime = 1.6f;
        o.SetActive(false);
        return o;
    }

    static bool _registered;

    static void RegisterFaces()
    {
        if (_registered) return;
        _registered = true;
        // A round face; the dark pieces use a low shade of the face colour.
        IconShape Head() => new IconShape().Disc(0, 0, 0.95f).Ring(0, 0, 0.88f, 0.96f, shade: 0.7f);
        UiIcons.Register("emoji-cool", Head()
            .Box(-0.72f, -0.38f, 0.64f, 0.34f, 0.14f, 0.12f).Box(0.08f, -0.38f, 0.64f, 0.34f, 0.14f, 0.12f)
            .Line(-0.1f, -0.3f, 0.1f, -0.3f, 0.08f, 0.12f)
            .Ring(0, 0.05f, 0.48f, 0.6f, 25, 155, 0.2f));
        UiIcons.Register("emoji-grin", Head()
            .Disc(-0.33f, -0.3f, 0.13f, 0.2f).Disc(0.33f, -0.3f, 0.13f, 0.2f)
            .Ring(0, 0.05f, 0, 0.6f, 0, 180, 0.22f).Box(-0.42f, 0.06f, 0.84f, 0.14f, 0.04f, 0.9f));
        UiIcons.Register("emoji-shocked", Head()
            .Ring(-0.33f, -0.3f, 0.1f, 0.2f, shade: 0.2f).Ring(0.33f, -0.3f, 0.1f, 0.2f, shade: 0.2f)
            .Disc(0, 0.42f, 0.24f, 0.2f)
            .Line(-0.55f, -0.62f, -0.15f, -0.7f, 0.08f, 0.3f).Line(0.15f, -0.7f, 0.55f, -0.62f, 0.08f, 0.3f));
        UiIcons.Register("emoji-angry", Head()
            .Disc(-0.33f, -0.22f, 0.12f, 0.2f).Disc(0.33f, -0.22f, 0.12f, 0.2f)
            .Line(-0.62f, -0.58f, -0.12f, -0.36f, 0.12f, 0.2f).Line(0.12f, -0.36f, 0.62f, -0.58f, 0.12f, 0.2f)
            .Ring(0, 0.78f, 0.3f, 0.4f, 215, 325, 0.2f));
    }
}

/// <summary>Gives the player's vehicle of the moment the crash test that brings the bad reaction.</summary>
internal sealed class CrashReactionFitter : Component
{
    SceneObject? _fitted;

    protected override void Update()
    {
        var bike = LevelManager.Instance?.CurrentBike;
        if (bike == null || bike == _fitted || bike.IsDestroyed) return;
        _fitted = bike;
        if (bike.GetComponent<CollisionDetection>() == null) bike.AddComponent<CollisionDetection>();
    }
}

/// <summary>A pedestrian killed by the player brings the warning face and voice, while the HUD is up.</summary>
internal sealed class PedestrianDeathReaction : Component
{
    public EmojisAndVoices? Reactions;

    protected override void OnEnable() => Papulationscript.BadReaction += OnDeath;
    protected override void OnDisable() => Papulationscript.BadReaction -= OnDeath;

    void OnDeath(Papulationscript _)
    {
        if (Reactions != null && Reactions.IsActiveAndEnabled) Reactions.BadEmoji();
    }
}
