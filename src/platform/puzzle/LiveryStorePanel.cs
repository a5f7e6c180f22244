namespace Blueline.Platform.Puzzle;

/// <summary>
/// The kit's store panel: one row per livery with its name, price and a button that buys it, puts it on
/// or shows that it is worn. Rows follow the catalogue's order; texts refresh whenever the panel shows
/// or something is bought.
/// </summary>
public sealed class LiveryStorePanel : Component
{
    public PuzzleController? Controller;
    public UiText? Balance, Message;
    public readonly List<(UiText Label, UiButton Button, UiText ButtonLabel)> Rows = new();

    protected override void OnEnable() => Refresh();

    /// <summary>The row's button: buy when not owned, else put it on.</summary>
    public void Choose(int index)
    {
        var kit = Controller;
        if (kit == null || index < 0 || index >= LiveryCatalog.All.Count) return;
        kit.PlayButtonSound();
        var livery = LiveryCatalog.All[index];
        if (kit.Progress.Liveries.Contains(livery.Id)) { kit.SelectLivery(livery.Id); Say($"{livery.Name} is on."); }
        else
        {
            var result = kit.Buy(livery.Id);
            Say(result switch
            {
                PurchaseResult.Bought => $"{livery.Name} bought!",
                PurchaseResult.NotEnoughCoins => $"{livery.Name} costs {livery.Price} coins; you have {kit.Progress.Coins}.",
                _ => "",
            });
        }
        Refresh();
    }

    public void Close()
    {
        Controller?.PlayButtonSound();
        Controller?.CloseStore();
    }

    void Say(string text) { if (Message != null) Message.Text = text; }

    public void Refresh()
    {
        var kit = Controller;
        if (kit == null) return;
        if (Balance != null) Balance.Text = $"{kit.Progress.Coins} coins";
        for (int i = 0; i < Rows.Count && i < LiveryCatalog.All.Count; i++)
        {
            var l = LiveryCatalog.All[i];
            bool owned = kit.Progress.Liveries.Contains(l.Id), worn = kit.Progress.Livery == l.Id;
            var (label, button, buttonLabel) = Rows[i];
            label.Text = l.Price == 0 ? l.Name : $"{l.Name}  ·  {l.Price} coins";
            buttonLabel.Text = worn ? "Worn" : owned ? "Wear" : "Buy";
            button.Interactable = !worn;
        }
    }
}
