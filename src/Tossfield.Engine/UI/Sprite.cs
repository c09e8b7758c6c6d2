namespace Tossfield.Engine;

/// <summary>
/// A picture made of simple shapes (rounded rectangles, ellipses, rings, polygons, thick lines, gradients),
/// drawn back to front. It scales to any size without blur; round corners keep their radius in UI units.
/// </summary>
public sealed class Sprite
{
    private readonly SpriteShape[] _shapes;

    public Sprite(string name, params SpriteShape[] shapes)
    {
        Name = name;
        _shapes = shapes ?? throw new ArgumentNullException(nameof(shapes));
    }

    public string Name { get; }

    public IReadOnlyList<SpriteShape> Shapes => _shapes;

    public override string ToString() => Name;
}
