using System.Numerics;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Player;

/// <summary>
/// Turns the officer's body left and right from "Mouse X" (the camera rig's <see cref="PitchLook"/>
/// does up and down). Aiming lowers the sensitivity for fine aim. The pause flag follows the pause
/// menu; the cursor itself is <see cref="MouseLock"/>'s business on the desktop.
/// </summary>
public sealed class playerrotate : Component
{
    public float normalSens = 6f;
    public float aimSens = 0.1f;
    public float minimumX = -360f, maximumX = 360f;
    public bool climbing;
    public Vector3 ladderforward;
    /// <summary>The player's factor on both sensitivities (preference "lookSensitivity", in percent).</summary>
    public float sensitivityFactor = 1f;

    public float rotationX;
    Quaternion baseRotation = Quaternion.Identity, target = Quaternion.Identity;
    float sensitivity;
    public bool paused;

    LevelManager? level;

    protected override void Start()
    {
        // Looked up once: without a level manager (the range) the lookup would walk the scenes every frame.
        level = LevelManager.Instance;
        baseRotation = Transform.Rotation;
        target = baseRotation;
    }

    Quaternion _written = Quaternion.Identity;
    bool _hasWritten;

    protected override void Update()
    {
        // Something else turned the officer since the last frame (leaving a vehicle, a spawn point):
        // that is his heading now, with the look's own turn back at zero.
        if (_hasWritten && MathF.Abs(Quaternion.Dot(Transform.Rotation, _written)) < 0.99999f) ResetHeading(Transform.Rotation);
        _written = Transform.Rotation; _hasWritten = true;
        if (Time.timeScale < 0.25f) return;
        // Esc opens the pause menu (the level manager's rule); the flag only mirrors it.
        paused = level.IsAlive() && (level!.PauseMenu?.ActiveSelf ?? false);

        sensitivity = (Input.GetButton(Actions.Aim) ? aimSens : normalSens) * sensitivityFactor;
        rotationX += Input.GetAxis(Actions.MouseX) * sensitivity;
        rotationX = Fold(rotationX);
        rotationX = Math.Clamp(rotationX, minimumX, maximumX);

        if (climbing && ladderforward.LengthSquared() > 1e-8f)
        {
            baseRotation = Transform.LookRotation(Vector3.Normalize(ladderforward), Vector3.UnitY);
            target = baseRotation;
            rotationX = 0;
        }
        else target = baseRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Transform.Deg(-rotationX));

        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, Math.Clamp(125f * Time.deltaTime, 0f, 1f));
        _written = Transform.Rotation;
    }

    /// <summary>One fold of the accumulated yaw back into -360..360.</summary>
    public static float Fold(float yaw) => yaw < -360f ? yaw + 360f : yaw > 360f ? yaw - 360f : yaw;

    /// <summary>Faces the officer along a heading (a spawn point's), keeping the look's own turn at zero.</summary>
    public void ResetHeading(Quaternion rotation)
    {
        baseRotation = rotation; target = rotation; rotationX = 0;
        Transform.Rotation = rotation;
        _written = rotation; _hasWritten = true;
    }

}
