namespace Tossfield.Engine;

/// <summary>
/// Surface look of a renderer: a shading model and colour and float properties addressed by name (or by
/// the id of a name, looked up once with <see cref="PropertyToId"/>). A material may be shared by many
/// renderers; <see cref="Renderer.Material"/> gives a renderer its own copy.
/// </summary>
public sealed class Material
{
    public const string ColorName = "_Color";
    public const string EmissionColorName = "_EmissionColor";
    public const string TopColorName = "_TopColor";
    public const string BottomColorName = "_BottomColor";

    // Property ids are interned names for the life of the process, like string literals: they are never
    // reset, so ids kept in static fields stay valid across worlds.
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();
    private static readonly object Gate = new();

    public static readonly int ColorId = PropertyToId(ColorName);
    public static readonly int EmissionColorId = PropertyToId(EmissionColorName);
    public static readonly int TopColorId = PropertyToId(TopColorName);
    public static readonly int BottomColorId = PropertyToId(BottomColorName);

    private int[] _colorIds;
    private Color[] _colors;
    private int _colorCount;
    private int[] _floatIds;
    private float[] _floats;
    private int _floatCount;

    public Material(string name = "Material", ShadingModel shading = ShadingModel.Lit)
    {
        Name = name;
        Shading = shading;
        _colorIds = new int[4];
        _colors = new Color[4];
        _floatIds = new int[2];
        _floats = new float[2];
        SetColor(ColorId, Color.White);
    }

    public Material(string name, Color color, ShadingModel shading = ShadingModel.Lit)
        : this(name, shading)
    {
        SetColor(ColorId, color);
    }

    /// <summary>A copy of <paramref name="source"/> with its own properties.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shading = source.Shading;
        Transparent = source.Transparent;
        _colorIds = (int[])source._colorIds.Clone();
        _colors = (Color[])source._colors.Clone();
        _colorCount = source._colorCount;
        _floatIds = (int[])source._floatIds.Clone();
        _floats = (float[])source._floats.Clone();
        _floatCount = source._floatCount;
    }

    public string Name { get; set; }

    public ShadingModel Shading { get; set; }

    /// <summary>Drawn blended by its colour's alpha, after the solid objects.</summary>
    public bool Transparent { get; set; }

    /// <summary>Bumped on every property change.</summary>
    public int Version { get; private set; }

    /// <summary>The main colour ("_Color").</summary>
    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    /// <summary>Light the surface gives off by itself ("_EmissionColor"); black when not set.</summary>
    public Color EmissionColor
    {
        get => TryGetColor(EmissionColorId, out var c) ? c : Color.Black;
        set => SetColor(EmissionColorId, value);
    }

    /// <summary>A sky material: a vertical gradient from the horizon colour up to the zenith colour.</summary>
    public static Material CreateSky(Color top, Color bottom, string name = "Sky")
    {
        var m = new Material(name, ShadingModel.Sky);
        m.SetColor(TopColorId, top);
        m.SetColor(BottomColorId, bottom);
        return m;
    }

    /// <summary>The id of a property name; the same name always gives the same id.</summary>
    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                id = Names.Count;
                Names.Add(name);
                Ids.Add(name, id);
            }

            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (Gate)
        {
            return id >= 0 && id < Names.Count ? Names[id] : string.Empty;
        }
    }

    public bool HasProperty(string name) => HasProperty(PropertyToId(name));

    public bool HasProperty(int id) => IndexOf(_colorIds, _colorCount, id) >= 0 || IndexOf(_floatIds, _floatCount, id) >= 0;

    public void SetColor(string name, Color color) => SetColor(PropertyToId(name), color);

    public void SetColor(int id, Color color)
    {
        Store(ref _colorIds, ref _colors, ref _colorCount, id, color);
    }

    /// <summary>The colour property, or white when the material has none of that name.</summary>
    public Color GetColor(string name) => GetColor(PropertyToId(name));

    public Color GetColor(int id) => TryGetColor(id, out var c) ? c : Color.White;

    public bool TryGetColor(int id, out Color color)
    {
        var i = IndexOf(_colorIds, _colorCount, id);
        color = i >= 0 ? _colors[i] : default;
        return i >= 0;
    }

    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);

    public void SetFloat(int id, float value)
    {
        Store(ref _floatIds, ref _floats, ref _floatCount, id, value);
    }

    /// <summary>The float property, or 0 when the material has none of that name.</summary>
    public float GetFloat(string name) => GetFloat(PropertyToId(name));

    public float GetFloat(int id)
    {
        var i = IndexOf(_floatIds, _floatCount, id);
        return i >= 0 ? _floats[i] : 0f;
    }

    public override string ToString() => Name;

    /// <summary>Sets the value stored for <paramref name="id"/>, adding the property (growing the arrays) when it is new.</summary>
    private void Store<T>(ref int[] ids, ref T[] values, ref int count, int id, T value)
    {
        var i = IndexOf(ids, count, id);
        if (i < 0)
        {
            if (count == ids.Length)
            {
                Array.Resize(ref ids, count * 2);
                Array.Resize(ref values, count * 2);
            }

            i = count++;
            ids[i] = id;
        }

        values[i] = value;
        Version++;
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (var i = 0; i < count; i++)
        {
            if (ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }
}
