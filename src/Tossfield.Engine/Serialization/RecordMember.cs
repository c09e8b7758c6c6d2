using System.Reflection;

namespace Tossfield.Engine;

/// <summary>One serialized field of a record type: the name it is written under and the field itself.</summary>
internal sealed class RecordMember
{
    public RecordMember(string name, FieldInfo field)
    {
        Name = name;
        Field = field;
        EncodedName = System.Text.Json.JsonEncodedText.Encode(name);
    }

    public string Name { get; }

    public System.Text.Json.JsonEncodedText EncodedName { get; }

    public FieldInfo Field { get; }

    public Type FieldType => Field.FieldType;
}
