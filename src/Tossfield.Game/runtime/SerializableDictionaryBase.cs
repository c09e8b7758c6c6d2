namespace KorvetGM;

/// <summary>Common root of every serializable dictionary.</summary>
public abstract class SerializableDictionaryBase
{
}
