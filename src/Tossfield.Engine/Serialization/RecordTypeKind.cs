namespace Tossfield.Engine;

/// <summary>How <see cref="RecordJson"/> writes and reads a value of one type.</summary>
internal enum RecordTypeKind
{
    Unsupported,
    Boolean,
    Int32,
    Int64,
    Int16,
    Byte,
    UInt32,
    UInt64,
    Single,
    Double,
    String,
    Enum,
    DateTime,
    Nullable,
    Array,
    List,
    Record,
}
