namespace Blueline.Mission;

/// <summary>Types <see cref="mystring"/> into the text on the same object, one character every 0.05 seconds of game time, each time the object is shown.</summary>
public sealed class TypeWriterEffect : Component
{
    public const float CharacterTime = 0.05f;

    public string mystring = "";
    public UiText? text;

    protected override void OnEnable()
    {
        text = Owner.GetComponent<UiText>();
        if (text == null) return;
        text.Text = "";
        Log.Info("mystring: " + mystring);
        StartRoutine(Type(mystring));
    }

    /// <summary>Types <see cref="mystring"/> again, after what the text already shows.</summary>
    public void ShowText()
    {
        if (text != null && IsActiveAndEnabled) StartRoutine(Type(mystring));
    }

    IEnumerator<Wait?> Type(string s)
    {
        foreach (var c in s)
        {
            text!.Text += c;
            yield return Wait.Seconds(CharacterTime);
        }
    }
}

/// <summary>
/// Types a story into the text on the same object: after <see cref="Delay"/> seconds, one character
/// every <see cref="typingspeed"/> seconds (game time unless <see cref="RealTime"/>). A new text stops
/// the one being typed. Waits shorter than a frame give one character a frame.
/// </summary>
public sealed class TypeWriterScript : Component
{
    public UiText? txt;
    public string story = "";
    public bool PlayOnAwake = true;
    public float Delay;
    public float typingspeed = 0.03f;
    /// <summary>Counts real time, so a page shown while the game stands still is typed all the same.</summary>
    public bool RealTime;

    RoutineHandle _typing;

    /// <summary>True while characters are still to come.</summary>
    public bool IsTyping => _typing.IsRunning;

    protected override void Start()
    {
        txt ??= Owner.GetComponent<UiText>();
        if (PlayOnAwake && txt != null && !IsTyping) ChangeText(txt.Text, Delay);
    }

    /// <summary>Stops the typing in progress and types <paramref name="_text"/> from an empty text after <paramref name="_delay"/> seconds.</summary>
    public void ChangeText(string _text, float _delay)
    {
        txt ??= Owner.GetComponent<UiText>();
        _typing.Stop();
        story = _text ?? "";
        if (txt == null) return;
        txt.Text = "";
        if (IsActiveAndEnabled) _typing = StartRoutine(Type(_delay));
        else _pending = _delay; // the panel is still hidden: typed when it shows
    }

    float? _pending;

    protected override void OnEnable()
    {
        if (_pending is not float delay) return;
        _pending = null;
        if (txt != null) _typing = StartRoutine(Type(delay));
    }

    protected override void OnDisable()
    {
        // Hidden half-way: the rest is typed next time, from the start.
        if (!_typing.IsRunning) return;
        _typing.Stop();
        if (txt != null) txt.Text = "";
        _pending = Delay;
    }

    /// <summary>Shows the whole story at once (the player pressed on while it was typed).</summary>
    public void Complete()
    {
        _typing.Stop();
        _pending = null;
        if (txt != null) txt.Text = story;
    }

    IEnumerator<Wait?> Type(float delay)
    {
        if (delay > 0) yield return Pause(delay);
        foreach (var c in story)
        {
            txt!.Text += c;
            yield return Pause(typingspeed);
        }
    }

    Wait Pause(float seconds) => RealTime ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);

    /// <summary>Puts <paramref name="value"/> into <paramref name="text"/>: typed out when the text carries a typewriter, at once otherwise.</summary>
    public static void Show(UiText? text, string value)
    {
        if (text == null) return;
        var writer = text.Owner.GetComponent<TypeWriterScript>();
        if (writer != null && writer.Enabled) writer.ChangeText(value, writer.Delay);
        else text.Text = value;
    }
}
