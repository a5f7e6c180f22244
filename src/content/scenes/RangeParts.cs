using System.Text;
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
    readonly StringBuilder text = new();
    int promptVersion = -1;
    int shownHits = -1;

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
            text.Clear();
            foreach (var t in RangeTarget.All.OrderBy(t => t.Owner.Parent?.Name))
                text.Append(t.Label).Append(":  ").Append(t.Hits).Append(" hits, ").Append(t.TotalDamage.ToString("0")).Append(" damage")
                    .Append(t.Hits > 0 ? $" (last {t.LastDamage:0})" : "").Append('\n');
            Hits.Text = text.ToString();
        }
        if (PauseMenu != null && !PauseMenu.ActiveSelf && Input.GetButtonDown(Actions.Pause)) Pause();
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
