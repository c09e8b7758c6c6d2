using Game.Scripts;

namespace Tossfield.Game.Content;

/// <summary>
/// The running character: a low-poly body with two arms and hands, the body trigger that meets the level's
/// triggers, the follow camera with its shake and the end-of-level camera under a camera manager.
/// </summary>
public static class CharacterTemplate
{
    public const string Name = "Character";

    private static readonly Color Skin = new(1f, 0.78f, 0.62f);
    private static readonly Color Shirt = new(0.18f, 0.5f, 0.95f);

    /// <summary>Where the follow camera sits relative to the character, and what it looks at.</summary>
    public static readonly Vector3 FollowOffset = new(0f, 6.6f, -7.4f);

    public static readonly Vector3 LookAtOffset = new(0f, 0f, 8.5f);

    /// <summary>
    /// The follow camera goes half as far sideways as the character and eases there, so steering to the
    /// track's edge keeps the track in view instead of swinging the picture; it rises about half as high in a
    /// jump, so the jump shows its height. Along the run it keeps up exactly.
    /// </summary>
    public static readonly Vector3 FollowWeight = new(0.5f, 0.5f, 1f);

    public static readonly Vector3 FollowDamping = new(0.28f, 0.2f, 0f);

    public static readonly Vector3 LookAtWeight = new(0.65f, 0.5f, 1f);

    public const float LookAtDamping = 0.12f;

    public static SceneObject Build(Transform parent, LevelData level)
    {
        var root = new SceneObject(Name, parent);
        var movement = root.AddComponent<PlayerMovementController>();
        movement.XMoveLimit = level.TrackHalfWidth;
        root.AddComponent<HandAnimChanger>();

        var model = new SceneObject("Model", root.Transform);
        var caster = CharacterLook.Body(model.Transform);

        // The body squashes and stretches on its own child; the jumps move the root. The throwing arms hang
        // beside it, not under it, so where a knife leaves the hand never depends on the squash.
        model.AddComponent<JumpSquash>().Body = movement;
        var arms = new SceneObject("Arms", root.Transform);
        ShooterRig.Attach(root, arms.Transform);

        // The spot under the character lies on whatever surface is below, water included, so it replaces the
        // drawn blob shadow, which always lies at track height.
        caster.CastShadow = false;
        BuildHeightMarker(parent, root.Transform, level);

        var body = new SceneObject("Body", root.Transform);
        LevelLook.TriggerBox(body, new Vector3(0f, 1f, 0f), new Vector3(0.8f, 2f, 0.8f));
        body.AddComponent<PlayerHitCollider>();

        var cameras = new SceneObject("Cameras", root.Transform);
        var playerCam = new SceneObject("PlayerCam", cameras.Transform).AddComponent<VirtualCamera>();
        playerCam.Transform.LocalPosition = FollowOffset;
        playerCam.Follow = root.Transform;
        playerCam.FollowOffset = FollowOffset;
        playerCam.LookAt = root.Transform;
        playerCam.LookAtOffset = LookAtOffset;
        playerCam.FollowWeight = FollowWeight;
        playerCam.FollowAxisDamping = FollowDamping;
        playerCam.LookAtWeight = LookAtWeight;
        playerCam.LookAtDamping = LookAtDamping;
        playerCam.FieldOfView = 60f;
        var noise = playerCam.AddNoise();
        noise.AmplitudeGain = 0f;
        playerCam.AddKick();
        var endCam = new SceneObject("GameEndCam", cameras.Transform).AddComponent<VirtualCamera>();
        endCam.Transform.LocalPosition = new Vector3(3f, 3f, level.TrackLength - 4f);
        endCam.FollowOffset = new Vector3(2.5f, 2.5f, -4f);
        endCam.FieldOfView = 55f;
        var manager = cameras.AddComponent<CameraManager>();
        manager.PlayerCam = playerCam;
        manager.GameEndCamera = endCam;
        movement.PlayerCam = playerCam;
        cameras.AddComponent<KillCameraKick>().Camera = playerCam;
        return root;
    }

    private static HeightMarker BuildHeightMarker(Transform parent, Transform character, LevelData level)
    {
        var obj = new SceneObject("HeightMarker", parent);
        var marker = obj.AddComponent<HeightMarker>();
        marker.Target = character;
        marker.TrackHalfWidth = level.TrackHalfWidth;
        marker.TrackTop = 0f;
        marker.GrassTop = TrackLook.GrassSurface;
        marker.WaterTop = TrackLook.WaterSurface;
        var gaps = new (float StartZ, float EndZ)[level.Gaps.Count];
        for (var i = 0; i < gaps.Length; i++)
        {
            gaps[i] = (level.Gaps[i].StartZ, level.Gaps[i].EndZ);
        }

        marker.SetGaps(gaps);
        var shade = CombatLook.Unlit(Color.Black);
        marker.Rim = CombatLook.Shape(obj.Transform, "Rim", Meshes.Cylinder, Vector3.Zero, Vector3.One, shade);
        marker.Core = CombatLook.Shape(obj.Transform, "Core", Meshes.Cylinder, new Vector3(0f, 0.004f, 0f), Vector3.One, shade);
        return marker;
    }
}
