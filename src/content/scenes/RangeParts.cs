using Blueline.Mission;
using Blueline.State;

namespace Blueline.Content.Scenes;

/// <summary>A target board of the range: counts the hits and the damage it is sent, and flashes at each.</summary>
public sealed class RangeTarget : Component, IDamageable
{
    public string Label = "";
    public MeshRenderer? Face;
    public int Hits;
    public float TotalDamage;
    public float LastDamage;
    /// <summary>Calls of the soldiers' hit receiver (10 per ray), apart from the "Damage" messages.</summary>
    public int SoldierHits;
    float flash;

    public static readonly List<RangeTarget> All = new();

    protected override void OnEnable() => All.Add(this);
    protected override void OnDisable() => All.Remove(this);

    public void Damage(float damage)
    {
        Hits++;
        TotalDamage += damage;
        LastDamage = damage;
        flash = 1f;
    }

    public void ApplyDamage(float damage) => SoldierHits++;

    protected override void Update()
    {
        if (Face == null || flash <= 0f) return;
        flash = MathF.Max(0f, flash - Time.deltaTime * 4f);
        byte g = (byte)(255 - 120 * flash);
        Face.Material.Color = new Color(255, g, g);
    }
}

/// <summary>The range's board of hits, its key line and its pause menu (Esc).</summary>
public sealed class RangeSession : Component
{
    public UiText? Hits, Keys;
    public SceneObject? PauseMenu;
    int promptVersion = -1;
    int shownHits = -1;
    // The board's text is written into this buffer (numbers formatted in place, boards kept in order), so
    // a hit makes nothing but the shown string itself.
    char[] buffer = new char[256];
    int length;
    readonly List<RangeTarget> boards = new();
    static readonly Comparison<RangeTarget> ByLane = (a, b) => string.Compare(a.Owner.Parent?.Name, b.Owner.Parent?.Name, StringComparison.CurrentCulture);

    protected override void Update()
    {
        var input = Engine.Current.Input;
        if (input.PromptVersion != promptVersion && Keys != null)
        {
            promptVersion = input.PromptVersion;
            string P(string a) => input.PromptFor(a);
            Keys.Text = $"Guns {P(Actions.WeaponSlots[0])}–{P(Actions.WeaponSlots[6])}  ·  Aim {P(Actions.Aim)}  ·  Reload {P(Actions.Reload)}  ·  "
                + $"Grenade {P(Actions.Grenade)}  ·  Melee {P(Actions.Melee)}  ·  Crouch {P(Actions.Crouch)}  ·  Menu {P(Actions.Pause)}";
        }
        int total = 0;
        foreach (var t in RangeTarget.All) total += t.Hits;
        if (Hits != null && total != shownHits)
        {
            shownHits = total;
            var text = Board();
            if (!text.SequenceEqual(Hits.Text)) Hits.Text = new string(text);
        }
        if (PauseMenu != null && !PauseMenu.ActiveSelf && Input.GetButtonDown(Actions.Pause)) Pause();
    }

    /// <summary>One line a board, in lane order: "Label:  N hits, D damage (last L)".</summary>
    ReadOnlySpan<char> Board()
    {
        if (!SameBoards())
        {
            boards.Clear();
            boards.AddRange(RangeTarget.All);
            boards.Sort(ByLane);
        }
        length = 0;
        foreach (var t in boards)
        {
            Append(t.Label); Append(":  "); Append(t.Hits); Append(" hits, "); Append(t.TotalDamage); Append(" damage");
            if (t.Hits > 0) { Append(" (last "); Append(t.LastDamage); Append(")"); }
            Append("\n");
        }
        return buffer.AsSpan(0, length);
    }

    bool SameBoards()
    {
        if (boards.Count != RangeTarget.All.Count) return false;
        foreach (var t in RangeTarget.All) if (!boards.Contains(t)) return false;
        return true;
    }

    void Append(ReadOnlySpan<char> s)
    {
        Room(s.Length);
        s.CopyTo(buffer.AsSpan(length));
        length += s.Length;
    }

    void Append(int v)
    {
        int written;
        while (!v.TryFormat(buffer.AsSpan(length), out written)) Room(buffer.Length);
        length += written;
    }

    // Whole numbers, as "0" formats them.
    void Append(float v)
    {
        int written;
        while (!v.TryFormat(buffer.AsSpan(length), out written, "0")) Room(buffer.Length);
        length += written;
    }

    void Room(int more)
    {
        if (length + more <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
    }

    public void Pause()
    {
        GamePause.Pause();
        PauseMenu?.SetActive(true);
    }

    public void Resume()
    {
        GamePause.Resume();
        PauseMenu?.SetActive(false);
    }
}
