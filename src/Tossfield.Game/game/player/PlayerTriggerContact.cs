namespace Game.Scripts;

/// <summary>Finds the character behind a collider that touched a level trigger; only the body collider counts.</summary>
internal static class PlayerTriggerContact
{
    public static PlayerMovementController? Character(Collider other)
    {
        var hit = other.GetComponent<PlayerHitCollider>();
        return hit?.GetComponentInParent<PlayerMovementController>();
    }
}
