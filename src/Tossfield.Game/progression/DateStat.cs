/*
 * Presents a DateTime to callers while the inherited number logic works on ticks, with ToValue and
 * FromValue converting between the two.
 */
using System.Globalization;

namespace CpiTemplate;

/// <summary>A persistent date and time, held and stored as ticks (100 ns since 0001-01-01 00:00:00).</summary>
public sealed class DateStat : NumberStat<long>
{
    public DateStat(long current)
        : base(DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks, current)
    {
    }

    public DateStat()
        : this(DateTime.MinValue.Ticks)
    {
    }

    public override Type GetStatType() => typeof(DateTime);

    internal override BaseStat ReadStored(string key) => new DateStat(ObscuredPreferences.GetLong(key));

    /// <summary>
    /// The detour through DateTime makes ticks outside its range throw instead of being stored.
    /// </summary>
    internal override void WriteStored(string key) => ObscuredPreferences.SetLong(key, new DateTime(Current).Ticks);

    /// <summary>
    /// Clamped first so that describing an out-of-range value cannot throw: -5 ticks shows as the
    /// minimum date.
    /// </summary>
    internal override string Describe() =>
        new DateTime(Math.Clamp(Current, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks)).ToString("G", CultureInfo.InvariantCulture);

    protected override T ToValue<T>(long number) => As<DateTime, T>(new DateTime(number));

    /// <summary>
    /// Ticks carry no Kind, so a UTC or local time reads back as Unspecified.
    /// </summary>
    protected override long FromValue<T>(T value) => As<T, DateTime>(value).Ticks;
}
