namespace Tossfield.Engine;

/// <summary>
/// Base of components that draw with materials. <see cref="SharedMaterials"/> are the materials as
/// assigned (possibly used by other renderers too); reading <see cref="Material"/> or
/// <see cref="Materials"/> first gives this renderer its own copies, so changing them touches only it.
/// </summary>
public abstract class Renderer : Behaviour
{
    // Each renderer starts with its own plain material, so no static material can be changed by accident.
    private Material[] _materials = { new("Default", new Color(0.8f, 0.8f, 0.8f)) };
    private bool _ownsCopies;

    /// <summary>Whether it is drawn; an invisible renderer keeps running.</summary>
    public bool Visible { get; set; } = true;

    public Material SharedMaterial
    {
        get => _materials[0];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_materials.Length == 1)
            {
                _materials[0] = value;
            }
            else
            {
                _materials = new[] { value };
            }

            _ownsCopies = false;
        }
    }

    /// <summary>The assigned materials, one per sub-mesh. Setting copies the array, not the materials.</summary>
    public Material[] SharedMaterials
    {
        get => _materials;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length == 0)
            {
                throw new ArgumentException("A renderer needs at least one material.", nameof(value));
            }

            _materials = (Material[])value.Clone();
            _ownsCopies = false;
        }
    }

    /// <summary>This renderer's own first material (copied from the shared one on first use).</summary>
    public Material Material
    {
        get
        {
            EnsureCopies();
            return _materials[0];
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own materials (copied from the shared ones on first use). Setting assigns them as they are.</summary>
    public Material[] Materials
    {
        get
        {
            EnsureCopies();
            return _materials;
        }
        set => SharedMaterials = value;
    }

    public int MaterialCount => _materials.Length;

    /// <summary>The material drawn for sub-mesh <paramref name="subMesh"/>: the last one when there are fewer materials.</summary>
    public Material MaterialFor(int subMesh) => _materials[Math.Min(subMesh, _materials.Length - 1)];

    private void EnsureCopies()
    {
        if (_ownsCopies)
        {
            return;
        }

        var copies = new Material[_materials.Length];
        for (var i = 0; i < copies.Length; i++)
        {
            copies[i] = new Material(_materials[i]) { Name = _materials[i].Name + " (Instance)" };
        }

        _materials = copies;
        _ownsCopies = true;
    }
}
