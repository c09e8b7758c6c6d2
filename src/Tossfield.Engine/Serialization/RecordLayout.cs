using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tossfield.Engine;

/// <summary>
/// The serialized fields of a record type, found once per type: public instance fields and fields marked
/// <see cref="RecordFieldAttribute"/>, base type first, each type in declaration order. A marked backing
/// field of an auto-property is written under the property's name. Fields marked
/// <see cref="NonSerializedAttribute"/> are left out.
/// </summary>
internal sealed class RecordLayout
{
    private static readonly ConcurrentDictionary<Type, RecordLayout> Cache = new();

    private readonly Dictionary<string, RecordMember> _byName;

    private RecordLayout(Type type, RecordMember[] members)
    {
        Type = type;
        Members = members;
        _byName = new Dictionary<string, RecordMember>(StringComparer.Ordinal);
        foreach (var m in members)
        {
            _byName[m.Name] = m;
        }
    }

    public Type Type { get; }

    public RecordMember[] Members { get; }

    public bool TryGetMember(string name, out RecordMember member) => _byName.TryGetValue(name, out member!);

    public static RecordLayout For(Type type) => Cache.GetOrAdd(type, Build);

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = RecordTypes.KeptWhole)]
    private static RecordLayout Build(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Push(t);
        }

        var members = new List<RecordMember>();
        while (chain.Count > 0)
        {
            var t = chain.Pop();
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(NonSerializedAttribute), false))
                {
                    continue;
                }

                var marked = field.IsDefined(typeof(RecordFieldAttribute), true);
                if (!field.IsPublic && !marked)
                {
                    continue;
                }

                var name = field.Name;
                if (field.IsDefined(typeof(CompilerGeneratedAttribute), false))
                {
                    if (!marked)
                    {
                        continue;
                    }

                    name = BackingFieldOwner(name);
                }

                // A field hidden by one of the same name further down the hierarchy gives way to it.
                members.RemoveAll(m => m.Name == name);
                members.Add(new RecordMember(name, field));
            }
        }

        return new RecordLayout(type, members.ToArray());
    }

    private static string BackingFieldOwner(string fieldName)
    {
        // Auto-property backing fields are named "<Name>k__BackingField".
        if (fieldName.Length > 2 && fieldName[0] == '<')
        {
            var end = fieldName.IndexOf('>', StringComparison.Ordinal);
            if (end > 1)
            {
                return fieldName.Substring(1, end - 1);
            }
        }

        return fieldName;
    }
}
