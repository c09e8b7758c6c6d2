using Game.Scripts;

namespace Tossfield.Game.Content;

/// <summary>
/// The game scene's pool of knives and coins. The sizes cover a level's peak: knives stay stuck in enemies
/// for 3 s, so up to five knives a throw at well under a second a throw keeps thirty to thirty-five out
/// at once (34 seen on the busiest bench level); the richest crates release a dozen coins each, which stay
/// out for about two seconds. Past these, each level starts with a quarter more than the peak so far
/// (see <see cref="ObjectPoolManager.KeepHeadroom"/>).
/// </summary>
public static class PoolTemplate
{
    public const int KnifePoolSize = 40;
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
