namespace Tossfield.DataFiles;

/// <summary>How lenient the JSON syntax of a data file may be. Comments are always allowed.</summary>
public sealed record DataFileOptions
{
    public static readonly DataFileOptions Default = new();

    /// <summary>Whether a comma may follow the last member of an object or array.</summary>
    public bool AllowTrailingCommas { get; init; }

    /// <summary>How deeply objects and arrays may nest.</summary>
    public int MaxDepth { get; init; } = 64;
}
