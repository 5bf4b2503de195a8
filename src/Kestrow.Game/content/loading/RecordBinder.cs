using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kestrow.Content;

/// <summary>
/// Copies a content record onto the component made from it: every field of the record lands on the
/// component's public field of the same name and type, so a value added to a record and its component
/// needs no copy line. Fields that must be looked up first (sprite and sound names, offsets that become
/// child objects) have another type on the component and are left to the builder.
/// </summary>
public static class RecordBinder
{
    private sealed record Plan(Action<object, object> Copy, string[] Bound);

    private static readonly ConcurrentDictionary<(Type, Type), Plan> plans = new();

    /// <summary>Copies the matching fields of <paramref name="record"/> onto <paramref name="component"/> and returns the component.</summary>
    public static TComponent Bind<TRecord, TComponent>(TRecord record, TComponent component)
        where TRecord : ContentRecord where TComponent : class
    {
        PlanFor(typeof(TRecord), typeof(TComponent)).Copy(record, component);
        return component;
    }

    /// <summary>The record's own fields: the values read from its file.</summary>
    public static IEnumerable<PropertyInfo> Fields(Type record) =>
        record.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.DeclaringType != typeof(ContentRecord) && p.GetIndexParameters().Length == 0);

    /// <summary>Names of the record fields that <see cref="Bind"/> copies onto <paramref name="component"/>.</summary>
    public static IReadOnlyList<string> BoundFields(Type record, Type component) => PlanFor(record, component).Bound;

    private static Plan PlanFor(Type record, Type component) => plans.GetOrAdd((record, component), static key => MakePlan(key.Item1, key.Item2));

    private static Plan MakePlan(Type record, Type component)
    {
        var from = Expression.Parameter(typeof(object), "record");
        var to = Expression.Parameter(typeof(object), "component");
        var r = Expression.Variable(record, "r");
        var c = Expression.Variable(component, "c");
        var body = new List<Expression> { Expression.Assign(r, Expression.Convert(from, record)), Expression.Assign(c, Expression.Convert(to, component)) };
        var bound = new List<string>();
        foreach (var p in Fields(record))
        {
            if (p.GetMethod is not { IsPublic: true }) continue;
            var f = component.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
            if (f is null || f.IsInitOnly || !f.FieldType.IsAssignableFrom(p.PropertyType)) continue;
            body.Add(Expression.Assign(Expression.Field(c, f), Expression.Convert(Expression.Property(r, p), f.FieldType)));
            bound.Add(p.Name);
        }
        var copy = Expression.Lambda<Action<object, object>>(Expression.Block([r, c], body), from, to).Compile();
        return new Plan(copy, bound.ToArray());
    }
}
