namespace Tossfield.Engine;

/// <summary>
/// Names of the 32 physics layers and masks built from them. Layer 0 is "Default"; the game names the
/// others it uses at start-up.
/// </summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>A mask that takes every layer.</summary>
    public const int Everything = ~0;

    private static readonly WorldSlot<string?[]> Slot = new(static () => NewNames());

    /// <summary>The current world's layer names.</summary>
    private static string?[] Names => Slot.Current;

    /// <summary>Gives <paramref name="layer"/> a name.</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
        }

        ArgumentException.ThrowIfNullOrEmpty(name);
        Names[layer] = name;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        var names = Names;
        for (var i = 0; i < names.Length; i++)
        {
            if (names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? Names[layer] ?? string.Empty : string.Empty;

    public static int Mask(int layer) => layer is >= 0 and <= 31 ? 1 << layer : 0;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            mask |= Mask(NameToLayer(n));
        }

        return mask;
    }

    public static bool Includes(int mask, int layer) => (mask & Mask(layer)) != 0;

    private static string?[] NewNames()
    {
        var names = new string?[32];
        names[Default] = "Default";
        return names;
    }
}
