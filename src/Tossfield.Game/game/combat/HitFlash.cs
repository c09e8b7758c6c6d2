namespace Game.Scripts;

/// <summary>
/// A short bright flash on a hit body: every mesh of the body takes one flash material for
/// <see cref="FlashSeconds"/> of real time, then gets back the material it had. A material changed by
/// someone else during the flash (the enemy's scared or dead look) is left as they set it. The renderers
/// are collected once, when the body is built, so knives stuck in it later never flash. Only runs while a
/// flash is on.
/// </summary>
public sealed class HitFlash : Behaviour
{
    private readonly List<Renderer> _renderers = new();
    private Material[] _saved = Array.Empty<Material>();
    private float _left;
    private bool _on;

    /// <summary>Seconds of real time one flash lasts.</summary>
    public float FlashSeconds { get; set; } = 0.08f;

    /// <summary>What the body shows while it flashes.</summary>
    public Material? FlashMaterial { get; set; }

    public bool IsFlashing => _on;

    public int RendererCount => _renderers.Count;

    /// <summary>Takes the mesh renderers now under the body as the ones that flash.</summary>
    public void Collect()
    {
        _renderers.Clear();
        var meshes = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(meshes, true);
        for (var i = 0; i < meshes.Count; i++)
        {
            _renderers.Add(meshes[i]);
        }

        _saved = new Material[_renderers.Count];
        if (!_on)
        {
            Enabled = false;
        }
    }

    /// <summary>Starts a flash, or makes the running one last a full flash again.</summary>
    public void Flash()
    {
        if (FlashMaterial == null || _renderers.Count == 0)
        {
            return;
        }

        if (!_on)
        {
            for (var i = 0; i < _renderers.Count; i++)
            {
                var renderer = _renderers[i];
                _saved[i] = renderer.SharedMaterial;
                renderer.SharedMaterial = FlashMaterial;
            }

            _on = true;
        }

        _left = FlashSeconds;
        Enabled = true;
    }

    /// <summary>Ends a flash at once.</summary>
    public void Stop()
    {
        if (_on)
        {
            Restore();
        }

        Enabled = false;
    }

    protected override void OnUpdate()
    {
        if (!_on)
        {
            Enabled = false;
            return;
        }

        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            Restore();
            Enabled = false;
        }
    }

    protected override void OnDisabled()
    {
        if (_on)
        {
            Restore();
        }
    }

    private void Restore()
    {
        for (var i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            if (renderer.SharedMaterial == FlashMaterial)
            {
                renderer.SharedMaterial = _saved[i];
            }

            _saved[i] = null!;
        }

        _on = false;
    }
}
