using System.Numerics;
using Blueline.Content.Audio;
using Blueline.Mission;
using Blueline.Player;
using Blueline.State;

namespace Blueline.Content.Scenes;

/// <summary>
/// The free-mode phone: the incoming-call panel (caller, mission, what they say, the ring and the
/// countdown, accept and decline on keys and gamepad buttons) and the "next call" line of the
/// free-roam HUD.
/// </summary>
internal static class PhoneCallPanel
{
    public const string RingSound = "phone_ring";
    static readonly Vector2 RightMiddle = new(1, 0.5f), TopLeft = new(0, 0), TopCenter = new(0.5f, 0), BottomLeft = new(0, 1), BottomRight = new(1, 1);

    public static SceneObject Build(SceneObject dialogs, LevelManager lm, FreeModeCallSystem calls)
    {
        RegisterIcons();
        var panel = UiKit.Image(dialogs, "CallPanel", RightMiddle, new Vector2(-28, -20), new Vector2(470, 330), UiKit.Panel, 24);
        panel.Outline = UiKit.Good;
        var call = panel.Owner;

        var band = UiKit.Image(call, "Band", TopCenter, Vector2.Zero, new Vector2(470, 54), UiKit.Good.Scale(0.8f), 22);
        var phone = UiKit.Image(band.Owner, "Phone", new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(34, 34), Color.White);
        phone.Icon = "phone";
        phone.RaycastTarget = false;
        phone.Owner.AddComponent<RingShake>();
        UiKit.Text(band.Owner, "Heading", "INCOMING CALL", new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(380, 40), 26, TextAlign.Left);

        var caller = UiKit.Text(call, "Caller", "", TopLeft, new Vector2(24, 66), new Vector2(422, 38), 30, TextAlign.Left);
        var title = UiKit.Text(call, "Mission", "", TopLeft, new Vector2(24, 104), new Vector2(422, 30), 22, TextAlign.Left, UiKit.Gold);
        var message = UiKit.Text(call, "Message", "", TopLeft, new Vector2(24, 138), new Vector2(422, 78), 20, TextAlign.Left, new Color(215, 225, 240));
        message.VerticalCenter = false;

        UiKit.Image(call, "RingBack", TopLeft, new Vector2(24, 226), new Vector2(422, 8), new Color(40, 50, 70), 4).RaycastTarget = false;
        var bar = UiKit.Image(call, "RingBar", TopLeft, new Vector2(24, 226), new Vector2(422, 8), UiKit.Good, 4);
        bar.Fill = FillMethod.Horizontal;
        bar.RaycastTarget = false;
        var countdown = UiKit.Text(call, "Countdown", "", TopLeft, new Vector2(24, 236), new Vector2(422, 22), 16, TextAlign.Left, new Color(170, 180, 200));

        var accept = UiKit.Button(call, "Accept", "Accept", BottomLeft, new Vector2(20, -18), new Vector2(205, 56), UiKit.Good,
            calls.callAccepted, Actions.AcceptCall, 22);
        accept.Owner.AddComponent<ButtonHotkey>().Action = Actions.AcceptCall;
        var decline = UiKit.Button(call, "Decline", "Decline", BottomRight, new Vector2(-20, -18), new Vector2(205, 56), UiKit.Bad,
            calls.CallDecline, Actions.DeclineCall, 22);
        decline.Owner.AddComponent<ButtonHotkey>().Action = Actions.DeclineCall;

        var ring = call.AddComponent<AudioSource>();
        ring.Clip = SoundLibrary.Shared.Get(RingSound);
        ring.Loop = true;
        ring.Volume = 0.8f;

        var c = call.AddComponent<PhoneCall>();
        c.Calls = calls;
        c.Caller = caller; c.Title = title; c.Message = message; c.Countdown = countdown; c.Bar = bar; c.Ring = ring;
        call.SetActive(false);
        calls.CallUI = call;

        // On foot the pointer is let go while the phone rings, for the buttons.
        if (lm.Owner.GetComponent<MouseLock>() is { } mouse) mouse.extraDialogs = [.. mouse.extraDialogs, call];
        return call;
    }

    /// <summary>The "next call in" line under the free-roam hint.</summary>
    public static void BuildNextCallLine(SceneObject freeHud, FreeModeCallSystem calls)
    {
        // On a dark pill, so it reads over a bright sky or a white wall; the pill goes with the text.
        var pill = UiKit.Image(freeHud, "NextCall", TopCenter, new Vector2(0, 138), new Vector2(300, 30), new Color(18, 26, 44, 200), 15);
        pill.RaycastTarget = false;
        var t = UiKit.Text(pill.Owner, "Text", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 28), 18, color: new Color(215, 225, 240));
        var line = pill.Owner.AddComponent<NextCallLine>();
        line.Calls = calls;
        line.Text = t;
        line.Pill = pill;
    }

    static bool _icons;

    public static void RegisterIcons()
    {
        if (_icons) return;
        _icons = true;
        // A mobile phone: the body, its dark screen and the home button.
        UiIcons.Register("phone", new IconShape()
            .Box(-0.5f, -0.92f, 1.0f, 1.84f, 0.2f)
            .Box(-0.38f, -0.72f, 0.76f, 1.2f, 0.05f, shade: 0.3f)
            .Disc(0, 0.68f, 0.1f, shade: 0.3f));
        // The way to a mission off the minimap's edge: an arrow pointing up before it is turned.
        UiIcons.Register("mission-away", new IconShape()
            .Triangle(new Vector2(0, -0.95f), new Vector2(0.8f, 0.7f), new Vector2(-0.8f, 0.7f))
            .Triangle(new Vector2(0, -0.45f), new Vector2(0.4f, 0.4f), new Vector2(-0.4f, 0.4f), shade: 0.45f));
        // A map pin with a hole.
        UiIcons.Register("mission", new IconShape()
            .Disc(0, -0.3f, 0.62f)
            .Triangle(new Vector2(-0.52f, -0.05f), new Vector2(0.52f, -0.05f), new Vector2(0, 0.95f))
            .Disc(0, -0.3f, 0.24f, shade: 0.35f));
    }
}

/// <summary>
/// The ringing call: fills the panel from the offered mission, rings while it is shown, and after
/// <see cref="RingTime"/> seconds of game time (a paused game stops the count) the call ends by
/// itself and its mission starts.
/// </summary>
public sealed class PhoneCall : Component
{
    public FreeModeCallSystem? Calls;
    public float RingTime = 12f;
    public UiText? Caller, Title, Message, Countdown;
    public UiImage? Bar;
    public AudioSource? Ring;
    float _left;

    public float SecondsLeft => _left;

    protected override void OnEnable()
    {
        _left = RingTime;
        var m = Calls?.OfferedMission;
        if (Caller != null) Caller.Text = m?.caller ?? "";
        if (Title != null) Title.Text = m?.title ?? "";
        if (Message != null) Message.Text = m != null ? $"\u201c{m.message}\u201d" : "";
        Show();
        if (Ring?.Clip != null) Ring.Play();
    }

    protected override void OnDisable() => Ring?.Stop();

    protected override void Update()
    {
        if (_left <= 0) return;
        _left -= Time.deltaTime;
        Show();
        if (_left <= 0) Calls?.CallEnded();
    }

    void Show()
    {
        float left = MathF.Max(0, _left);
        if (Bar != null) Bar.FillAmount = RingTime > 0 ? left / RingTime : 0;
        if (Countdown != null) Countdown.Text = $"Taken automatically in {MathF.Ceiling(left):0} s";
    }
}

/// <summary>Jiggles the phone icon while it rings (a second of buzzing, a second of rest), as a handset on a table.</summary>
public sealed class RingShake : Component
{
    float _t;
    Vector2? _rest;

    protected override void OnEnable() => _t = 0;

    protected override void Update()
    {
        var rt = Owner.GetComponent<RectTransform>();
        if (rt == null) return;
        _rest ??= rt.Position;
        _t += Time.deltaTime;
        float dx = (_t % 2f) < 1f ? MathF.Sin(_t * 50f) * 2.5f : 0f;
        rt.Position = _rest.Value + new Vector2(dx, 0);
    }
}

/// <summary>The free-roam HUD's "next call" line, from the call countdown; hidden while nothing counts.</summary>
public sealed class NextCallLine : Component
{
    public FreeModeCallSystem? Calls;
    public UiText? Text;
    public UiImage? Pill;

    protected override void Update()
    {
        if (Text == null || Calls == null) return;
        bool on = Calls.IsCounting && Calls.OfferedMission != null;
        Text.Text = on ? $"Phone: next call in {Math.Max(0, Calls.waitTime - Calls.time)} s" : "";
        if (Pill != null) Pill.Color = Pill.Color with { A = (byte)(on ? 200 : 0) };
    }
}
