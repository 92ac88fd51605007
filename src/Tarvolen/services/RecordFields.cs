using System.Reflection;

namespace Tarvolen;

/// <summary>The public instance fields of a record type in declaration order, inherited fields first.</summary>
internal static class RecordFields
{
    public static IReadOnlyList<FieldInfo> Of(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }

        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            // Reflection promises no order; metadata tokens follow the source.
            fields.AddRange(t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken));
        }

        return fields;
    }
}
