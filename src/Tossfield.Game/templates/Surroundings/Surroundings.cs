namespace Tossfield.Game.Content;

/// <summary>The objects of the scenery beside the track that the creative presets dress.</summary>
public sealed class Surroundings
{
    public required SceneObject Root { get; init; }

    public required SceneObject Buildings { get; init; }

    public required SceneObject InsideBuildings { get; init; }

    public required SceneObject BuildingsGround { get; init; }

    public required SceneObject Sea { get; init; }

    public required Renderer[] BuildingRenderers { get; init; }
}
