using Game.Scripts;

namespace Tossfield.Game.Content;

/// <summary>
/// The game scene's pool of knives and coins. The sizes cover a level's peak: knives stay stuck in enemies
/// for 3 s, so up to five knives a throw at well under a second a throw keeps about thirty out at once;
/// the richest crates release a dozen coins each, which stay out for about two seconds.
/// </summary>
public static class PoolTemplate
{
    public const int KnifePoolSize = 32;
    public const int CoinPoolSize = 48;

    public static readonly Template Template = new("ObjectPool", Build);

    public static SceneObject Build(Transform? parent)
    {
        var root = new SceneObject("ObjectPool", parent);
        var pool = root.AddComponent<ObjectPoolManager>();
        pool.ObjectPool.Add(new PooledObject(ObjectType.Projectile, KnifeTemplate.Template, KnifePoolSize));
        pool.ObjectPool.Add(new PooledObject(ObjectType.Coin, CoinTemplate.Template, CoinPoolSize));
        return root;
    }
}
