namespace Tossfield.Engine;

/// <summary>
/// The shared primitive meshes, unit sized and centred on the origin. They are built on first use and never
/// change, so they are kept for the whole process (the host's upload of them survives a world restart).
/// </summary>
public static class Meshes
{
    private static Mesh? _cube;
    private static Mesh? _sphere;
    private static Mesh? _lowPolySphere;
    private static Mesh? _cylinder;
    private static Mesh? _capsule;
    private static Mesh? _plane;
    private static Mesh? _cone;
    private static Mesh? _wedge;

    /// <summary>A 1 × 1 × 1 box.</summary>
    public static Mesh Cube => _cube ??= new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).Build("Cube");

    /// <summary>A smooth sphere of diameter 1.</summary>
    public static Mesh Sphere => _sphere ??= new MeshBuilder().AddSphere(Vector3.Zero, 0.5f, 24, 16).Build("Sphere");

    /// <summary>A faceted sphere of diameter 1.</summary>
    public static Mesh LowPolySphere => _lowPolySphere ??= new MeshBuilder().AddSphere(Vector3.Zero, 0.5f, 10, 7, flat: true).Build("LowPolySphere");

    /// <summary>An upright cylinder of diameter 1 and height 1.</summary>
    public static Mesh Cylinder => _cylinder ??= new MeshBuilder().AddCylinder(Vector3.Zero, 0.5f, 1f, 16).Build("Cylinder");

    /// <summary>An upright capsule of diameter 1 and height 2.</summary>
    public static Mesh Capsule => _capsule ??= new MeshBuilder().AddCapsule(Vector3.Zero, 0.5f, 2f, 16).Build("Capsule");

    /// <summary>A 1 × 1 square in the xz plane facing up.</summary>
    public static Mesh Plane => _plane ??= new MeshBuilder().AddPlane(Vector3.Zero, new Vector2(1f, 1f)).Build("Plane");

    /// <summary>A cone of base diameter 1 and height 1 pointing up.</summary>
    public static Mesh Cone => _cone ??= new MeshBuilder().AddCone(Vector3.Zero, 0.5f, 1f, 12).Build("Cone");

    /// <summary>A ramp in a 1 × 1 × 1 box, low at −z and high at +z.</summary>
    public static Mesh Wedge => _wedge ??= new MeshBuilder().AddWedge(Vector3.Zero, Vector3.One).Build("Wedge");
}
