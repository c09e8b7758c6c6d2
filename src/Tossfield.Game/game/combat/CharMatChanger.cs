namespace Game.Scripts;

/// <summary>Switches an enemy's body between its alive, scared and dead materials.</summary>
public sealed class CharMatChanger : Behaviour
{
    private readonly List<Renderer> _additionalRenderers = new();
    private Material[] _aliveMatSet = Array.Empty<Material>();
    private Material[] _scaredMatSet = Array.Empty<Material>();
    private Material[] _deadMatSet = Array.Empty<Material>();

    /// <summary>The body renderer.</summary>
    public Renderer? Renderer { get; set; }

    /// <summary>Further body pieces of a figure built from several meshes; they take the same set.</summary>
    public List<Renderer> AdditionalRenderers => _additionalRenderers;

    public Material[] AliveMatSet
    {
        get => _aliveMatSet;
        set => _aliveMatSet = value ?? Array.Empty<Material>();
    }

    public Material[] ScaredMatSet
    {
        get => _scaredMatSet;
        set => _scaredMatSet = value ?? Array.Empty<Material>();
    }

    public Material[] DeadMatSet
    {
        get => _deadMatSet;
        set => _deadMatSet = value ?? Array.Empty<Material>();
    }

    /// <summary>The renderers' materials become the set of <paramref name="state"/>; a value outside the enumeration changes nothing.</summary>
    public void SetCharMats(EnemyMatStates state)
    {
        var set = state switch
        {
            EnemyMatStates.Alive => _aliveMatSet,
            EnemyMatStates.Scared => _scaredMatSet,
            EnemyMatStates.Dead => _deadMatSet,
            _ => null,
        };
        if (set == null || set.Length == 0)
        {
            return;
        }

        Apply(Renderer, set);
        for (var i = 0; i < _additionalRenderers.Count; i++)
        {
            Apply(_additionalRenderers[i], set);
        }
    }

    private static void Apply(Renderer? renderer, Material[] set)
    {
        if (renderer == null)
        {
            return;
        }

        // A one-material set is written in place, so switching sets during play allocates nothing.
        if (set.Length == 1)
        {
            renderer.SharedMaterial = set[0];
        }
        else
        {
            renderer.SharedMaterials = set;
        }
    }
}
