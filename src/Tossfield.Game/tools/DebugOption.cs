using System.ComponentModel;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace CpiTemplate;

/// <summary>One option of a registered container as the debug panel lists it: its category, text, order and how to read, write or run it.</summary>
public sealed class DebugOption
{
    /// <summary>The members of a container that <see cref="Describe"/> reads (kept on its type when the game is trimmed).</summary>
    public const DynamicallyAccessedMemberTypes ListedMembers = DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicMethods;

    private readonly object _container;
    private readonly PropertyInfo? _property;
    private readonly MethodInfo? _method;

    private DebugOption(object container, MemberInfo member, DebugOptionKind kind, int declarationOrder)
    {
        _container = container;
        _property = member as PropertyInfo;
        _method = member as MethodInfo;
        Kind = kind;
        Name = member.Name;
        DeclarationOrder = declarationOrder;
        Category = member.GetCustomAttribute<CategoryAttribute>()?.Category ?? "Default";
        DisplayName = member.GetCustomAttribute<DebugOptions.DisplayNameAttribute>()?.DisplayName ?? member.Name;
        SortPriority = member.GetCustomAttribute<DebugOptions.SortAttribute>()?.Priority;
        ConfirmQuestion = member.GetCustomAttribute<DebugOptions.ConfirmAttribute>()?.Question;
        var range = member.GetCustomAttribute<DebugOptions.NumberRangeAttribute>();
        Min = range?.Min ?? int.MinValue;
        Max = range?.Max ?? int.MaxValue;
        Increment = member.GetCustomAttribute<DebugOptions.IncrementAttribute>()?.Increment ?? 1d;
    }

    public string Name { get; }

    public string Category { get; }

    public string DisplayName { get; }

    /// <summary>The option's sort priority, or none.</summary>
    public int? SortPriority { get; }

    public int DeclarationOrder { get; }

    public DebugOptionKind Kind { get; }

    /// <summary>The question to confirm before the action runs; none for harmless actions.</summary>
    public string? ConfirmQuestion { get; }

    public double Min { get; }

    public double Max { get; }

    public double Increment { get; }

    /// <summary>The option's current value as text (empty for actions).</summary>
    public string ReadText()
    {
        if (_property == null)
        {
            return string.Empty;
        }

        return Convert.ToString(_property.GetValue(_container), CultureInfo.InvariantCulture) ?? string.Empty;
    }

    public int ReadNumber() => _property != null && Kind == DebugOptionKind.Number ? (int)_property.GetValue(_container)! : 0;

    /// <summary>Writes a number, kept inside the option's range.</summary>
    public void WriteNumber(long value)
    {
        if (_property == null || Kind != DebugOptionKind.Number)
        {
            return;
        }

        var clamped = (int)Math.Clamp(value, (long)Math.Max(Min, int.MinValue), (long)Math.Min(Max, int.MaxValue));
        _property.SetValue(_container, clamped);
    }

    public void Run() => _method?.Invoke(_container, null);

    /// <summary>
    /// Lists the container's options: public properties (read-only text, or writable whole numbers) and
    /// public operations without parameters, each with a category.
    /// </summary>
    public static List<DebugOption> Describe(object container, [DynamicallyAccessedMembers(ListedMembers)] Type containerType)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(containerType);
        var options = new List<DebugOption>();
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        // The values first, then the actions, each kind in declaration order (the order reflection lists
        // them in, both compiled at run time and ahead of time; metadata tokens exist only in the former).
        MemberInfo[] members = [.. containerType.GetProperties(Declared), .. containerType.GetMethods(Declared)];
        foreach (var member in members)
        {
            if (member.GetCustomAttribute<CategoryAttribute>() == null)
            {
                continue;
            }

            switch (member)
            {
                case PropertyInfo property when property.CanWrite && property.PropertyType == typeof(int):
                    options.Add(new DebugOption(container, member, DebugOptionKind.Number, options.Count));
                    break;
                case PropertyInfo property when property.CanRead:
                    options.Add(new DebugOption(container, member, DebugOptionKind.ReadOnly, options.Count));
                    break;
                case MethodInfo method when method.GetParameters().Length == 0 && !method.IsSpecialName:
                    options.Add(new DebugOption(container, member, DebugOptionKind.Action, options.Count));
                    break;
            }
        }

        return options;
    }
}
