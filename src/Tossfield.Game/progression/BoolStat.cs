/*
 * Serves one flag through the generic Get and Set, which throw unless the type argument is exactly
 * bool. ReadStored returns a new, clean stat and leaves this one as it was.
 */
using System.Globalization;

namespace CpiTemplate;

/// <summary>A persistent flag, stored as a boolean entry.</summary>
public sealed class BoolStat : BaseStat
{
    public bool Current;

    public BoolStat(bool current)
    {
        Current = current;
    }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return As<bool, T>(Current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var next = As<T, bool>(value);
        if (next == Current)
        {
            return false;
        }

        // Assigned before IsDirty, whose setter raises Changed at once, so listeners that read the
        // stat already see the new value.
        Current = next;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(bool);

    internal override BaseStat ReadStored(string key) => new BoolStat(ObscuredPreferences.GetBool(key));

    internal override void WriteStored(string key) => ObscuredPreferences.SetBool(key, Current);

    internal override string Describe() => Current.ToString(CultureInfo.CurrentCulture);
}
