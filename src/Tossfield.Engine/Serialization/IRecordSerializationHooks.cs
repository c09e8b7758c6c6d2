namespace Tossfield.Engine;

/// <summary>
/// Lets a record prepare its stored fields before the record JSON serializer writes it and rebuild its live
/// state after reading, for types whose live form is not plain fields (a dictionary kept as two arrays).
/// </summary>
public interface IRecordSerializationHooks
{
    void BeforeRecordWrite();

    void AfterRecordRead();
}
