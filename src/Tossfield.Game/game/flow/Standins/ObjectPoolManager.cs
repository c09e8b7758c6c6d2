using KorvetGM;

namespace Game.Scripts;

/// <summary>The pool of knives and coins. Stand-in until the combat pieces arrive: nothing is pooled yet.</summary>
public sealed class ObjectPoolManager : SingletonBehaviour<ObjectPoolManager>
{
    /// <summary>Brings every lent copy back under the pool.</summary>
    public void ReturnAllObjectsToPool()
    {
    }
}
