using Blueline.State;

namespace Blueline.Mission;

/// <summary>The part of the player rig that moves the officer between walking and driving.</summary>
public interface IPlayerModeSwitch
{
    /// <summary>Into the current vehicle, creating it when there is none.</summary>
    void GetIn();
    /// <summary>Which kind the vehicle list of the level manager now holds.</summary>
    void SetVehicleKind(VehicleKind kind);
}
