namespace Tossfield.Engine;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Makes room for <paramref name="count"/> more root objects, so detaching that many later allocates nothing.</summary>
    public void ReserveRoots(int count) => _roots.EnsureCapacity(_roots.Count + Math.Max(0, count));

    internal void AddRoot(SceneObject obj)
    {
        if (SceneLists.IndexOf(_roots, obj) < 0)
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => SceneLists.Remove(_roots, obj);

    internal int RootIndexOf(SceneObject obj) => SceneLists.IndexOf(_roots, obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (SceneLists.Remove(_roots, obj))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }

    internal List<SceneObject> RootList => _roots;
}
