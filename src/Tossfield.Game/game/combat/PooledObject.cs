namespace Game.Scripts;

/// <summary>One pooled kind as authored on the pool: what is copied and how many copies are made up front.</summary>
public sealed class PooledObject
{
    public PooledObject()
    {
    }

    public PooledObject(ObjectType objectType, Template objectTemplate, int poolSize)
    {
        ObjectType = objectType;
        ObjectTemplate = objectTemplate;
        PoolSize = poolSize;
    }

    public ObjectType ObjectType { get; set; }

    public Template? ObjectTemplate { get; set; }

    public int PoolSize { get; set; }
}
