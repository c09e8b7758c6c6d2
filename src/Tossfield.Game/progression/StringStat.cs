namespace CpiTemplate;

/// <summary>A persistent text, stored as a string entry. The list, dictionary and model stats build on it.</summary>
public class StringStat : BaseStat
{
    private string? _current;

    public StringStat(string? current)
    {
        _current = current;
    }

    /// <summary>The text; a stat whose text follows a live value makes it when it is read.</summary>
    public string? Current
    {
        get
        {
            RefreshCurrent();
            return _current;
        }

        set => _current = value;
    }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return As<string?, T>(Current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var next = As<T, string?>(value);
        if (string.Equals(next, Current, StringComparison.Ordinal))
        {
            return false;
        }

        Current = next;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(string);

    /// <summary>
    /// A plain text comes back as a fresh stat. A list, dictionary or model stat is rebuilt from its stored
    /// text in place; unreadable text keeps the default in memory and leaves the stored text untouched
    /// until the stat next changes.
    /// </summary>
    internal override BaseStat ReadStored(string key)
    {
        var text = ObscuredPreferences.GetString(key);
        if (GetStatType() == typeof(string))
        {
            return new StringStat(text);
        }

        try
        {
            Reconstruct(text);
        }
        catch (Exception e)
        {
            EngineLog.Error("PlayerStats: " + key + " holds unreadable text and keeps its default: " + e.Message);
        }

        return this;
    }

    internal override void WriteStored(string key) =>
        ObscuredPreferences.SetString(key, GetStatType() == typeof(string) ? Current! : Current ?? string.Empty);

    internal override string Describe() => Current ?? string.Empty;

    /// <summary>Brings <see cref="Current"/> up to date before it is read; a plain string always is.</summary>
    protected virtual void RefreshCurrent()
    {
    }

    /// <summary>Rebuilds the stat from its stored text. A plain string has nothing to rebuild.</summary>
    public virtual void Reconstruct(string? value)
    {
    }

    /// <summary>The JSON-backed stats take their new value only as JSON text.</summary>
    protected static string RequireText<T>(T value)
    {
        if (typeof(T) != typeof(string))
        {
            throw new InvalidCastException("This stat is written with its JSON text (a string), not with " + typeof(T).Name + ".");
        }

        return As<T, string?>(value) ?? throw new InvalidCastException("This stat cannot be written with an absent text.");
    }
}
