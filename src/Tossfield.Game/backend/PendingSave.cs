namespace KorvetGM;

/// <summary>A preference snapshot on its way to disk; a routine waits for <see cref="IsDone"/> without blocking the frame.</summary>
internal readonly record struct PendingSave(PreferenceStore Store, long Ticket)
{
    public bool IsDone => Store.IsSaved(Ticket);
}
