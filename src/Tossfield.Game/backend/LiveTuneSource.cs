namespace KorvetGM;

public partial class KorGmLiveTune
{
    /// <summary>Where the final quality level came from.</summary>
    public enum LiveTuneSource
    {
        None = 0,
        Remote = 1,
        Runtime = 2,
    }
}
