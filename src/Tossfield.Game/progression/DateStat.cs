namespace CpiTemplate;

/// <summary>A persistent date and time, held and stored as ticks (100 ns since 0001-01-01 00:00:00).</summary>
public sealed class DateStat : BaseStat
{
    public long Min;
    public long Max;
    public long Current;

    public DateStat(long current)
    {
        Min = DateTime.MinValue.Ticks;
        Max = DateTime.MaxValue.Ticks;
        Current = current;
    }

    public DateStat()
        : this(DateTime.MinValue.Ticks)
    {
    }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return As<DateTime, T>(new DateTime(Current));
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var next = As<T, DateTime>(value).Ticks;
        if (next < Min)
        {
            next = Min;
        }

        if (next > Max)
        {
            next = Max;
        }

        if (next == Current)
        {
            return false;
        }

        Current = next;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(DateTime);
}
