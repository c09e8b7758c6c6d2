namespace Tossfield.Engine;

/// <summary>Templates by resource path, such as "Levels/Level_03".</summary>
public static class Resources
{
    private static readonly Dictionary<string, Template> Templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> Assets = new(StringComparer.Ordinal);

    static Resources()
    {
        StaticReset.Register(() =>
        {
            Templates.Clear();
            Assets.Clear();
        });
    }

    public static void Register(string path, Template template) => Templates[path] = template;

    /// <summary>The template at a path, or null when there is none.</summary>
    public static Template? Load(string path) => Templates.TryGetValue(path, out var t) ? t : null;

    public static bool Contains(string path) => Templates.ContainsKey(path);

    /// <summary>Registers a shared asset (a sprite, a mesh, a material) under a path.</summary>
    public static void RegisterAsset(string path, object asset) => Assets[path] = asset;

    public static T? LoadAsset<T>(string path)
        where T : class => Assets.TryGetValue(path, out var a) ? a as T : null;
}
