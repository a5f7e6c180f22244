
namespace Blueline.Mission;

/// <summary>
/// The new-item pop-up after a won level. Until the unlock milestones are built it never has an
/// item to show, so the level end always goes on to the level-end offer.
/// </summary>
public sealed class GamePlayItemUnlocked : Component
{
    /// <summary>True when an item was unlocked and its pop-up is on screen.</summary>
    public bool IsNewItemUnlocked() => false;
}
