namespace Blueline.Enemies;

/// <summary>
/// On the wreck an enemy car leaves: it carries the car's fire for a moment, hands the fire back to the
/// car (so the car can be used again with its effect), and clears itself away.
/// </summary>
public sealed class DestroyedCar : Component
{
    SceneObject? _fire, _home;

    /// <summary>True while the car's fire is on this wreck.</summary>
    public bool HasFire => _fire != null && _fire.Parent == Owner;

    /// <summary>Keeps <paramref name="fire"/> for <paramref name="fireSeconds"/>, then gives it back to <paramref name="home"/>; gone after <paramref name="lifetime"/>.</summary>
    public void Burn(SceneObject? fire, SceneObject home, float fireSeconds, float lifetime)
    {
        _fire = fire;
        _home = home;
        if (fire != null) Invoke(GiveFireBack, fireSeconds);
        SceneObject.Destroy(Owner, lifetime);
    }

    void GiveFireBack()
    {
        if (_fire.IsAlive() && _home.IsAlive() && _fire!.Parent == Owner)
        {
            _fire.SetParent(_home, keepWorld: false);
            _fire.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }
    }

    // The wreck may go before the second is up (its level ends): the fire goes home first, not with it.
    protected override void OnDestroy() => GiveFireBack();
}
