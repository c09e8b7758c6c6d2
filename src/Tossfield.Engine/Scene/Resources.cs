namespace Tossfield.Engine;

/// <summary>Templates by resource path, such as "Levels/Level_03".</summary>
public static class Resources
{
    private static readonly WorldSlot<State> Slot = new(static () => new State());

    private static State S => Slot.Current;

    public static void Register(string path, Template template) => S.Templates[path] = template;

    /// <summary>The template at a path, or null when there is none.</summary>
    public static Template? Load(string path) => S.Templates.TryGetValue(path, out var t) ? t : null;

    public static bool Contains(string path) => S.Templates.ContainsKey(path);

    /// <summary>Registers a shared asset (a sprite, a mesh, a material) under a path.</summary>
    public static void RegisterAsset(string path, object asset) => S.Assets[path] = asset;

    public static T? LoadAsset<T>(string path)
        where T : class => S.Assets.TryGetValue(path, out var a) ? a as T : null;

    private sealed class State
    {
        public readonly Dictionary<string, Template> Templates = new(StringComparer.Ordinal);
        public readonly Dictionary<string, object> Assets = new(StringComparer.Ordinal);
    }
}
