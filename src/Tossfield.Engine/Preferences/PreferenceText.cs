namespace Tossfield.Engine;

/// <summary>
/// A preference string whose text is made from an immutable snapshot when it is first needed — usually on
/// the preference writer, when the file is written — so storing it on the main thread builds nothing.
/// A subclass keeps the snapshot and makes the text from it in <see cref="Make"/>, which may run on any
/// thread and must only read the snapshot. The store and every pending write hold the text while they
/// need it; once <see cref="IsFree"/> says none does, the owner may refill the snapshot and store the same
/// object again, so a value that changes in play needs only a few of them, reused in turn.
/// </summary>
public abstract class PreferenceText
{
    private string? _text;
    private int _holds;

    /// <summary>The text, made the first time it is asked for and kept until the snapshot is refilled.</summary>
    public string Text
    {
        get
        {
            var text = Volatile.Read(ref _text);
            if (text != null)
            {
                return text;
            }

            text = Make() ?? throw new InvalidOperationException(GetType().Name + " made no text.");
            return Interlocked.CompareExchange(ref _text, text, null) ?? text;
        }
    }

    /// <summary>True while no preference store and no waiting or running write holds this text.</summary>
    public bool IsFree => Volatile.Read(ref _holds) == 0;

    /// <summary>Makes the text from the snapshot. Runs once per fill, on whichever thread first needs it.</summary>
    protected abstract string Make();

    /// <summary>Call before refilling the snapshot: forgets the text made from the old one. Only a free text may be refilled.</summary>
    protected void BeginRefill()
    {
        if (!IsFree)
        {
            throw new InvalidOperationException("A preference text is refilled while a store or a write still holds it.");
        }

        _text = null;
    }

    internal void Hold() => Interlocked.Increment(ref _holds);

    internal void Release() => Interlocked.Decrement(ref _holds);
}
