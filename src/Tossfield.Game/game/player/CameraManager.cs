/*
 * Keeps one virtual camera ahead of the others by rewriting priorities: creation gathers the
 * cameras into a list and selects the player camera, and each later switch lowers the whole list
 * before raising one. Stopping a follow is separate: it clears a camera's targets but leaves its
 * priority, so the live camera stays live.
 */
using CpiTemplate;
using KorvetGM;

namespace Game.Scripts;

/// <summary>Switches between the character's follow camera and the end-of-level camera by priority.</summary>
public sealed class CameraManager : SingletonBehaviour<CameraManager>
{
    private const int LivePriority = 10;
    private const int IdlePriority = 2;

    private readonly List<VirtualCamera> _allCams = new();

    public VirtualCamera? PlayerCam { get; set; }

    public VirtualCamera? GameEndCamera { get; set; }

    protected override void OnAwake()
    {
    }

    /// <summary>Collects the cameras and goes live on the character's camera. Takes the creation hook over from the base.</summary>
    protected override void OnCreated()
    {
        _allCams.Clear();
        GetComponentsInChildren(_allCams, true);
        if (PlayerCam != null)
        {
            // Added by hand because the search covers only this object's hierarchy; a duplicate
            // entry is harmless, since the list is only used to set priorities.
            _allCams.Add(PlayerCam);
        }

        SwitchToCamera(CameraType.Player, null);
    }

    public void SwitchToCamera(CameraType cameraType, Transform? projectile)
    {
        // Checked before the loop, so an unknown type throws with every priority unchanged.
        if (cameraType != CameraType.Player && cameraType != CameraType.GameEnd)
        {
            throw new ArgumentOutOfRangeException(nameof(cameraType));
        }

        for (var i = 0; i < _allCams.Count; i++)
        {
            _allCams[i].Priority = IdlePriority;
        }

        if (cameraType == CameraType.Player)
        {
            if (PlayerCam != null)
            {
                PlayerCam.Priority = LivePriority;
            }
        }
        else if (GameEndCamera != null)
        {
            // The projectile matters only here; null leaves this camera live without a target.
            GameEndCamera.Follow = projectile;
            GameEndCamera.LookAt = projectile;
            GameEndCamera.Priority = LivePriority;
        }
    }

    public void StopFollow(CameraType cameraType)
    {
        switch (cameraType)
        {
            case CameraType.GameEnd:
                if (GameEndCamera != null)
                {
                    GameEndCamera.Follow = null;
                    GameEndCamera.LookAt = null;
                }

                break;
            case CameraType.Player:
                if (PlayerCam != null)
                {
                    PlayerCam.Follow = null;
                    PlayerCam.LookAt = null;
                    var level = GetComponentInParent<LevelBehaviour>();
                    if (level != null)
                    {
                        // Moves the camera under the level found above this manager, so it stops
                        // inheriting its former parent's motion; with no level it keeps its
                        // parent.
                        PlayerCam.Transform.SetParent(level.Transform, true);
                    }
                }

                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(cameraType));
        }
    }
}
