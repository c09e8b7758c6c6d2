namespace Tossfield.Engine;

/// <summary>
/// Text standing in the scene at its object's position: <see cref="Size"/> is the height of a line in world
/// units (times the object's scale). A billboard label always faces the camera; otherwise it faces along its
/// object's −z axis, readable from the front.
/// </summary>
public sealed class TextLabel3D : Behaviour, IRegistryEntry
{
    private int _registrySlot = -1;

    int IRegistryEntry.RegistrySlot
    {
        get => _registrySlot;
        set => _registrySlot = value;
    }

    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public Color Color { get; set; } = Color.White;

    public float Size { get; set; } = 1f;

    public bool Billboard { get; set; } = true;

    public TextAlignment3D Alignment { get; set; } = TextAlignment3D.Center;

    /// <summary>A dark rim that keeps the text readable on any background; clear for none.</summary>
    public Color OutlineColor { get; set; } = new(0.1f, 0.1f, 0.15f, 0.85f);

    protected internal override void OnEnabled() => RenderRegistry.Add(this);

    protected internal override void OnDisabled() => RenderRegistry.Remove(this);
}
