using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;

namespace TallyDash.Platform;

/// <summary>
/// Maps originals to their copies while a hierarchy is being copied. A small copy (a fighter, a
/// burst) is looked up in a short list, which beats hashing; a big one (a whole stage) in a table.
/// </summary>
public sealed class CopyMap
{
    const int Short = 24;
    readonly EngineObject[] keys = new EngineObject[Short], values = new EngineObject[Short];
    int count;
    Dictionary<EngineObject, EngineObject>? table;

    internal int Count => table?.Count ?? count;

    internal void Add(EngineObject original, EngineObject copy)
    {
        if (table is not null) { table[original] = copy; return; }
        if (count < Short)
        {
            keys[count] = original;
            values[count++] = copy;
            return;
        }
        table = new Dictionary<EngineObject, EngineObject>(4 * Short, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < count; i++) table[keys[i]] = values[i];
        table[original] = copy;
    }

    internal void Clear()
    {
        Array.Clear(keys, 0, count);
        Array.Clear(values, 0, count);
        count = 0;
        table = null;
    }

    bool TryGet(EngineObject original, out EngineObject copy)
    {
        if (table is not null) return table.TryGetValue(original, out copy!);
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(keys[i], original)) { copy = values[i]; return true; }
        copy = null!;
        return false;
    }

    /// <summary>The copy of a reference inside the copied hierarchy, or the reference itself.</summary>
    public T? Redirect<T>(T? original) where T : EngineObject
    {
        if (original is null) return null;
        return TryGet(original, out var copy) ? (T)copy : original;
    }

    public T[]? RedirectArray<T>(T[]? original) where T : EngineObject
    {
        if (original is null) return null;
        var copy = new T[original.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = Redirect(original[i])!;
        return copy;
    }

    public List<T>? RedirectList<T>(List<T>? original) where T : EngineObject
    {
        if (original is null) return null;
        var copy = new List<T>(original.Count);
        foreach (var x in original) copy.Add(Redirect(x)!);
        return copy;
    }

    public static T[]? CloneArray<T>(T[]? original)
    {
        if (original is null) return null;
        // A plain copy: Array.Clone goes through the runtime's slow object copy, a crowd's worth of times.
        var copy = new T[original.Length];
        original.AsSpan().CopyTo(copy);
        return copy;
    }
    public static List<T>? CloneList<T>(List<T>? original) => original is null ? null : new List<T>(original);
}

/// <summary>
/// How to copy one component type: a compiled delegate made once per type that copies every
/// instance field (public and private, base classes included), redirecting references to scene
/// objects and components, and copying arrays and lists of them. Other reference values (meshes,
/// materials, curves) are shared; a component clones what it must own in <see cref="Component.OnCopied"/>.
/// </summary>
internal sealed class CopyPlan
{
    static readonly ConcurrentDictionary<Type, CopyPlan> cache = new();

    public readonly Func<Component> Create;
    public readonly Action<Component, Component, CopyMap> Copy;

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = OwnTypes.KeptWhole)]
    CopyPlan(Type t)
    {
        Create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(t), typeof(Component))).Compile();

        var src = Expression.Parameter(typeof(Component), "src");
        var dst = Expression.Parameter(typeof(Component), "dst");
        var map = Expression.Parameter(typeof(CopyMap), "map");
        var s = Expression.Variable(t, "s");
        var d = Expression.Variable(t, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, t)),
            Expression.Assign(d, Expression.Convert(dst, t)),
        };
        foreach (var f in FieldsOf(t))
        {
            var value = CopiedValue(Expression.Field(s, f), f.FieldType, map);
            body.Add(Expression.Assign(Expression.Field(d, f), value));
        }
        var block = Expression.Block(new[] { s, d }, body);
        Copy = Expression.Lambda<Action<Component, Component, CopyMap>>(block, src, dst, map).Compile();
    }

    public static CopyPlan For(Type t) => cache.GetOrAdd(t, static x => new CopyPlan(x));

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = OwnTypes.KeptWhole)]
    static IEnumerable<FieldInfo> FieldsOf(Type t)
    {
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(EngineObject) && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NoCopyAttribute))) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue; // handlers belong to the original
                yield return f;
            }
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = OwnTypes.KeptWhole)]
    static Expression CopiedValue(Expression value, Type type, ParameterExpression map)
    {
        if (typeof(EngineObject).IsAssignableFrom(type))
            return Expression.Call(map, nameof(CopyMap.Redirect), new[] { type }, value);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var el = type.GetElementType()!;
            if (typeof(EngineObject).IsAssignableFrom(el))
                return Expression.Call(map, nameof(CopyMap.RedirectArray), new[] { el }, value);
            return Expression.Call(typeof(CopyMap), nameof(CopyMap.CloneArray), new[] { el }, value);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var el = type.GetGenericArguments()[0];
            if (typeof(EngineObject).IsAssignableFrom(el))
                return Expression.Call(map, nameof(CopyMap.RedirectList), new[] { el }, value);
            return Expression.Call(typeof(CopyMap), nameof(CopyMap.CloneList), new[] { el }, value);
        }
        return value;
    }
}
