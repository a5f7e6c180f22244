/*
 * Plays the car-pass sound if there is one, then swaps which of two camera objects is active,
 * taking the current side from CarCamera's own active state so no separate flag can disagree with
 * it.
 */
using Blueline.State;

namespace Blueline.Player;

/// <summary>Toggles between two cameras from a HUD button, with the car-pass sound.</summary>
public sealed class CameraSwitch : Component
{
    public SceneObject? CarCamera;
    public SceneObject? TruckCamera;

    public void CameraSwitchCall()
    {
        var sm = SoundManager.Instance;
        if (sm?.CarPassSound != null) sm.PlaySfx(sm.CarPassSound);
        if (CarCamera != null && CarCamera.ActiveSelf)
        {
            CarCamera.SetActive(false);
            TruckCamera?.SetActive(true);
        }
        else
        {
            CarCamera?.SetActive(true);
            TruckCamera?.SetActive(false);
        }
    }
}
