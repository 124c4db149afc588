using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Shell.Tests;

/// <summary>
/// The static fields of some types that can hold state from one run into the next: every static field but
/// constants and read-only fields whose value cannot change (numbers, strings, types, delegates, frozen or
/// immutable collections, read-only structs, lock objects).
/// </summary>
public static class StaticFields
{
    private const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly FrozenSet<Type> ImmutableGenerics = new[]
    {
        typeof(FrozenSet<>), typeof(FrozenDictionary<,>), typeof(ImmutableArray<>), typeof(ImmutableList<>),
        typeof(ImmutableDictionary<,>), typeof(ImmutableHashSet<>),
        typeof(IReadOnlyList<>), typeof(IReadOnlyCollection<>), typeof(IReadOnlyDictionary<,>), typeof(IReadOnlySet<>),
        typeof(System.Buffers.SearchValues<>),
    }.ToFrozenSet();

    /// <summary>A mutable static field by the name it is kept under: "Namespace.Type.field", an auto-property by its property's name.</summary>
    public static IEnumerable<(string Name, FieldInfo Field)> Mutable(IEnumerable<Type> types) =>
        from type in types
        where !type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)
        from field in type.GetFields(Declared)
        where !field.IsLiteral && !(field.IsInitOnly && CannotChange(field.FieldType))
        orderby type.FullName, field.Name
        select (NameOf(type, field), field);

    public static IEnumerable<Type> Of(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    private static string NameOf(Type type, FieldInfo field)
    {
        // An auto-property's field is "<Name>k__BackingField"; the property is what the code names.
        var name = field.Name;
        if (name.StartsWith('<') && name.EndsWith(">k__BackingField", StringComparison.Ordinal))
        {
            name = name[1..name.IndexOf('>')];
        }

        return $"{type.FullName}.{name}";
    }

    private static bool CannotChange(Type type) =>
        type.IsPrimitive || type.IsEnum || type.IsPointer
        || type == typeof(string) || type == typeof(decimal) || type == typeof(object) || type == typeof(Lock)
        || type == typeof(TimeSpan) || type == typeof(DateTime) || type == typeof(DateTimeOffset) || type == typeof(Guid)
        || type == typeof(Type) || type == typeof(Regex) || type == typeof(CompositeFormat) || type == typeof(Encoding)
        || typeof(Delegate).IsAssignableFrom(type)
        || (type.IsValueType && type.IsDefined(typeof(IsReadOnlyAttribute), inherit: false))
        || (type.IsGenericType && ImmutableGenerics.Contains(type.GetGenericTypeDefinition()));

}
