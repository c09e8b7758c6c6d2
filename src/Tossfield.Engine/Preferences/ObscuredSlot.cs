namespace Tossfield.Engine;

/// <summary>
/// How one key is obscured under the install's salt: its stored name and the seed of its values' key
/// stream. Made once per key and salt and never changed, so the writer can make stored texts from it.
/// </summary>
internal sealed class ObscuredSlot
{
    public ObscuredSlot(string obscuredKey, byte[] valueSeed)
    {
        ObscuredKey = obscuredKey;
        ValueSeed = valueSeed;
    }

    public string ObscuredKey { get; }

    /// <summary>The key stream's hash input with room for the block counter; copied before use.</summary>
    public byte[] ValueSeed { get; }
}
