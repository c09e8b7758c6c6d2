namespace Tossfield.Engine;

/// <summary>Marks a non-public instance field that the record JSON serializer writes and reads like a public one.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class RecordFieldAttribute : Attribute
{
}
