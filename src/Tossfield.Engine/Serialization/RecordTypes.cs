/*
 * Sorts each type into the one kind that tells the record reader and writer which branch to take.
 * KindOf answers from a cache and runs Classify on a miss; InnerType then gives the type to
 * descend into for arrays, lists and nullables. Reader and writer both switch on the result, so a
 * kind added here needs a branch in each.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Tossfield.Engine;

/// <summary>Classifies types for the record serializer, once per type.</summary>
internal static class RecordTypes
{
    /// <summary>
    /// Why reading fields and constructors of record types by reflection is sound when trimmed: record types
    /// are reached through the types of fields, which no trimming analysis can follow.
    /// </summary>
    public const string KeptWhole = "Record types are the game's own classes and the framework's lists; the game program keeps its assemblies whole when trimmed, and lists are made as the field's own type.";

    /// <summary>
    /// Threads may race to classify the same type; they get the same result, which depends on the
    /// type alone.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, RecordTypeKind> Cache = new();

    public static RecordTypeKind KindOf(Type type) => Cache.GetOrAdd(type, Classify);

    /// <summary>The element type of an array or List, or the underlying type of a nullable.</summary>
    public static Type InnerType(Type type, RecordTypeKind kind) => kind switch
    {
        RecordTypeKind.Array => type.GetElementType()!,
        RecordTypeKind.List => type.GetGenericArguments()[0],
        RecordTypeKind.Nullable => Nullable.GetUnderlyingType(type)!,
        _ => throw new ArgumentException(type + " has no inner type.", nameof(type)),
    };

    /// <summary>
    /// The order of the tests matters: enums, DateTime, nullables and lists would pass the record
    /// test at the end, so they must be caught before it.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole)]
    private static RecordTypeKind Classify(Type type)
    {
        if (type == typeof(bool))
        {
            return RecordTypeKind.Boolean;
        }

        if (type == typeof(int))
        {
            return RecordTypeKind.Int32;
        }

        if (type == typeof(long))
        {
            return RecordTypeKind.Int64;
        }

        if (type == typeof(short))
        {
            return RecordTypeKind.Int16;
        }

        if (type == typeof(byte))
        {
            return RecordTypeKind.Byte;
        }

        if (type == typeof(uint))
        {
            return RecordTypeKind.UInt32;
        }

        if (type == typeof(ulong))
        {
            return RecordTypeKind.UInt64;
        }

        if (type == typeof(float))
        {
            return RecordTypeKind.Single;
        }

        if (type == typeof(double))
        {
            return RecordTypeKind.Double;
        }

        if (type == typeof(string))
        {
            return RecordTypeKind.String;
        }

        if (type == typeof(DateTime))
        {
            return RecordTypeKind.DateTime;
        }

        if (type.IsEnum)
        {
            return RecordTypeKind.Enum;
        }

        if (Nullable.GetUnderlyingType(type) != null)
        {
            return RecordTypeKind.Nullable;
        }

        // int[,] is unsupported, but int[][] is an array whose elements are arrays.
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 ? RecordTypeKind.Array : RecordTypeKind.Unsupported;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return RecordTypeKind.List;
        }

        // IsPrimitive catches the primitives not listed above, such as char, sbyte and ushort.
        // object and decimal are named because they would otherwise pass as records.
        if (type.IsPrimitive || type.IsPointer || type.IsByRef || type.IsAbstract || type.IsInterface
            || type == typeof(object) || type == typeof(decimal) || type.ContainsGenericParameters
            || typeof(Delegate).IsAssignableFrom(type))
        {
            return RecordTypeKind.Unsupported;
        }

        // A struct can be created without a declared constructor. A class needs a parameterless
        // one, of any visibility because the reader creates records with nonPublic set; a class
        // whose sole constructor takes an int is unsupported.
        if (type.IsValueType || type.GetConstructor(
                System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
                Type.EmptyTypes) != null)
        {
            return RecordTypeKind.Record;
        }

        return RecordTypeKind.Unsupported;
    }
}
