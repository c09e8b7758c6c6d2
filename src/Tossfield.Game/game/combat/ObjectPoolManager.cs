using System.Collections;
using KorvetGM;

namespace Game.Scripts;

/// <summary>
/// Lends out copies of the knife and coin templates. Free copies are inactive and hang under the pool;
/// a spawn hands out the first free copy of its kind (making one more only when every copy is in use) and
/// a return takes it back. Nothing is created once the pool holds a level's peak.
/// </summary>
public sealed class ObjectPoolManager : SingletonBehaviour<ObjectPoolManager>
{
    private readonly List<PooledObject> _objectPool = new();
    private readonly Dictionary<ObjectType, List<SceneObject>> _pooledObjectsDictionary = new();
    private readonly Dictionary<ObjectType, int> _peakInUse = new();
    private List<SceneObject>? _pooledObject;

    /// <summary>The authored kinds, in order; read when the pool is created.</summary>
    public List<PooledObject> ObjectPool => _objectPool;

    /// <summary>Every copy of a kind (free and lent out) in creation order; empty for a kind without a list.</summary>
    public IReadOnlyList<SceneObject> CopiesOf(ObjectType objectType) =>
        _pooledObjectsDictionary.TryGetValue(objectType, out var list) ? list : Array.Empty<SceneObject>();

    protected override void OnAwake() => InitializePool();

    public void InitializePool()
    {
        // Lent copies are detached to the scene root; room for all of them is made now.
        var copies = 0;
        for (var i = 0; i < _objectPool.Count; i++)
        {
            copies += Math.Max(0, _objectPool[i].PoolSize);
        }

        SceneObject.Scene?.ReserveRoots(copies);
        for (var i = 0; i < _objectPool.Count; i++)
        {
            var entry = _objectPool[i];
            if (!_pooledObjectsDictionary.TryGetValue(entry.ObjectType, out var list))
            {
                list = new List<SceneObject>(Math.Max(4, entry.PoolSize * 2));
                _pooledObjectsDictionary.Add(entry.ObjectType, list);
                _peakInUse.TryAdd(entry.ObjectType, 0);
            }

            for (var n = 0; n < entry.PoolSize; n++)
            {
                list.Add(MakeCopy(entry));
            }
        }
    }

    /// <summary>Fills one kind over several frames: the list of the kind must exist already.</summary>
    public IEnumerator InitializeHeavyPool(PooledObject pooledObject)
    {
        ArgumentNullException.ThrowIfNull(pooledObject);
        for (var n = 0; n < pooledObject.PoolSize; n++)
        {
            var copy = MakeCopy(pooledObject);
            var first = true;
            foreach (var pair in _pooledObjectsDictionary)
            {
                if (!first)
                {
                    yield return WaitEndOfFrame.Instance;
                }

                first = false;
                if (pair.Key == pooledObject.ObjectType)
                {
                    pair.Value.Add(copy);
                    break;
                }
            }
        }
    }

    /// <summary>Makes one more free copy of a kind from the first authored entry of that kind and lists it.</summary>
    public SceneObject? InitObject(ObjectType objectType)
    {
        for (var i = 0; i < _objectPool.Count; i++)
        {
            var entry = _objectPool[i];
            if (entry.ObjectType != objectType)
            {
                continue;
            }

            var copy = MakeCopy(entry);
            if (!_pooledObjectsDictionary.TryGetValue(objectType, out var list))
            {
                list = new List<SceneObject>();
                _pooledObjectsDictionary.Add(objectType, list);
            }

            list.Add(copy);
            return copy;
        }

        EngineLog.Error("Pool does not contain specified key, " + objectType + "!");
        return null;
    }

    /// <summary>At least the most copies of a kind lent out at once so far (copies are lent first-free, so the deepest one taken).</summary>
    public int PeakInUse(ObjectType objectType) => _peakInUse.GetValueOrDefault(objectType);

    /// <summary>
    /// Called as a level is built: each kind gets free copies until it has a quarter more than its peak
    /// use so far (and two), so a level that goes a little past the last peak finds its copies built
    /// already rather than building them in its play.
    /// </summary>
    public void KeepHeadroom()
    {
        for (var i = 0; i < _objectPool.Count; i++)
        {
            var entry = _objectPool[i];
            if (!_pooledObjectsDictionary.TryGetValue(entry.ObjectType, out var list))
            {
                continue;
            }

            var peak = PeakInUse(entry.ObjectType);
            var wanted = peak + (peak / 4) + 2;
            list.RemoveAll(static copy => !copy);
            var missing = wanted - list.Count;
            if (missing <= 0)
            {
                continue;
            }

            SceneObject.Scene?.ReserveRoots(missing);
            list.EnsureCapacity(wanted * 2);
            for (var n = 0; n < missing; n++)
            {
                list.Add(MakeCopy(entry));
            }
        }
    }

    /// <summary>Hands out a copy at a world pose and returns its component of type <typeparamref name="T"/>; null when the kind is unknown.</summary>
    public T? SpawnObject<T>(ObjectType objectType, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        where T : class
    {
        var component = TakeFreeWith<T>(objectType, out var item);
        if (component == null)
        {
            return null;
        }

        HandOut(item, position, rotation);
        return component;
    }

    /// <summary>
    /// Hands out a copy held by <paramref name="parent"/>, sitting on its origin and turned with it, and returns
    /// its component of type <typeparamref name="T"/>; null when the kind is unknown. The copy moves from the
    /// pool straight to its holder, without passing through the scene's roots.
    /// </summary>
    public T? SpawnObjectUnder<T>(ObjectType objectType, Transform parent)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(parent);
        var component = TakeFreeWith<T>(objectType, out var item);
        if (component == null)
        {
            return null;
        }

        var t = item.Transform;
        t.SetParent(parent, false);
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        item.SetActive(true);
        return component;
    }

    /// <summary>Hands out a copy at a world pose; null when the kind is unknown.</summary>
    public SceneObject? SpawnObject(ObjectType objectType, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var item = TakeFree(objectType, null);
        if (item != null)
        {
            HandOut(item, position, rotation);
        }

        return item;
    }

    /// <summary>Takes a copy back: under the pool, inactive. A destroyed or absent object is ignored.</summary>
    public void ReturnObjectToPool(SceneObject? go)
    {
        if (!go)
        {
            return;
        }

        go!.Transform.SetParent(Transform, false);
        go.SetActive(false);
    }

    /// <summary>Stops every copy's tweens and brings every copy back, also those stuck in enemies or held in a hand.</summary>
    public void ReturnAllObjectsToPool()
    {
        foreach (var pair in _pooledObjectsDictionary)
        {
            var list = pair.Value;
            for (var i = 0; i < list.Count; i++)
            {
                var copy = list[i];
                if (copy)
                {
                    copy.Transform.KillTweens();
                }

                ReturnObjectToPool(copy);
            }
        }
    }

    /// <summary>A free copy and its component of type <typeparamref name="T"/>; null when the kind is unknown.</summary>
    private T? TakeFreeWith<T>(ObjectType objectType, out SceneObject item)
        where T : class
    {
        item = TakeFree(objectType, "Pool does not contain specified key, ")!;
        if (item == null)
        {
            return null;
        }

        return item.GetComponent<T>() ?? throw new InvalidOperationException("Spawned object does not contain the specified component!");
    }

    private SceneObject? TakeFree(ObjectType objectType, string? missingMessage)
    {
        if (!_pooledObjectsDictionary.TryGetValue(objectType, out var list))
        {
            EngineLog.Error(missingMessage != null
                ? missingMessage + objectType + "!"
                : "Pooled Objects does not contain key " + objectType + "!");
            _pooledObject = null;
            return null;
        }

        _pooledObject = list;
        if (list.Count == 0)
        {
            return InitObject(objectType);
        }

        var i = 0;
        while (i < list.Count)
        {
            var copy = list[i];
            if (!copy)
            {
                list.RemoveAt(i);
                continue;
            }

            if (!copy.ActiveSelf)
            {
                NoteInUse(objectType, i + 1);
                return copy;
            }

            i++;
        }

        NoteInUse(objectType, list.Count + 1);
        return InitObject(objectType);
    }

    private void NoteInUse(ObjectType objectType, int inUse)
    {
        if (inUse > _peakInUse.GetValueOrDefault(objectType))
        {
            _peakInUse[objectType] = inUse;
        }
    }

    private void HandOut(SceneObject item, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        item.Transform.SetParent(null, false);
        item.Transform.SetPositionAndRotation(position, rotation);
        item.SetActive(true);
    }

    private SceneObject MakeCopy(PooledObject entry)
    {
        var template = entry.ObjectTemplate ?? throw new InvalidOperationException("The pooled kind " + entry.ObjectType + " has no template.");
        var copy = template.Instantiate(Transform);

        // Copies wait switched off; their creation callbacks run when first handed out.
        copy.SetActive(false);
        return copy;
    }
}
