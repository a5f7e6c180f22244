using Blueline.State;

namespace Blueline.Vehicles;

/// <summary>On the driving camera: the camera action switches between the chase view and the bonnet view.</summary>
public sealed class ChaseCameraSwitch : Component
{
    ChaseCamera? _cam;

    protected override void Update()
    {
        if (!Input.GetButtonDown(Actions.Camera)) return;
        _cam ??= Owner.GetComponent<ChaseCamera>();
        _cam?.NextView();
    }
}
