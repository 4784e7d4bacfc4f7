using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Quorvane.Engine;

/// <summary>
/// Deep-copies a scene-object tree. Each component is a fresh instance whose fields take the template's
/// values and whose enabled switch matches; fields holding objects, nodes or components of the template
/// tree (also inside arrays and lists, and the targets of delegates) are pointed at the clone's
/// counterparts. Arrays and lists are copied, so clones never share one. A read-only field that holds
/// anything else keeps the clone's own value from its initialiser (runtime state such as a dictionary);
/// other references (meshes, materials, settings assets) are shared, as they are configuration.
/// </summary>
internal static class TemplateCloner
{
    private static readonly Dictionary<Type, CopyPlan> PlanCache = new();

    /// <summary>How one component type is copied: its plain fields (values, and references that can
    /// never point into the tree nor be a copied collection or a delegate) by one compiled copy with no
    /// boxing, and the rest one by one as reflection sees them.</summary>
    private sealed record CopyPlan(Func<Component>? Make, Action<Component, Component>? Plain, FieldInfo[] Others);

    private static readonly Dictionary<Type, Func<int, IList>> ListMakers = new();

    /// <summary>A compiled <c>new List&lt;T&gt;(capacity)</c> for one list type.</summary>
    private static Func<int, IList> ListMaker(Type listType)
    {
        lock (ListMakers)
        {
            if (ListMakers.TryGetValue(listType, out Func<int, IList>? made)) return made;
            ParameterExpression capacity = Expression.Parameter(typeof(int), "capacity");
            made = Expression.Lambda<Func<int, IList>>(Expression.New(listType.GetConstructor([typeof(int)])!, capacity), capacity).Compile();
            ListMakers[listType] = made;
            return made;
        }
    }

    // The look-up of clones and the list of component pairs are kept for the next clone; a clone made
    // while one is being made (from a clone step) takes fresh ones.
    [ThreadStatic] private static Dictionary<object, object>? keptMap;
    [ThreadStatic] private static List<(Component Source, Component Copy)>? keptPairs;

    public static SceneObject Clone(SceneObject template, World world, Node? parent)
    {
        Dictionary<object, object> map = keptMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        List<(Component Source, Component Copy)> pairs = keptPairs ?? new List<(Component, Component)>();
        keptMap = null;
        keptPairs = null;
        try
        {
            SceneObject root = CloneTree(template, world, parent, map, pairs);
            foreach ((Component source, Component copy) in pairs) CopyFields(template, source, copy, map);
            // Components attach before their fields are filled; the world's batch defers creation until now.
            return root;
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            keptMap = map;
            keptPairs = pairs;
        }
    }

    private static SceneObject CloneTree(SceneObject source, World world, Node? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        SceneObject copy = parent is null ? world.CreateObject(source.Name) : parent.SceneObject.CreateChild(source.Name);
        copy.Layer = source.Layer;
        copy.Node.SetLocalPositionAndRotation(source.Node.LocalPosition, source.Node.LocalRotation);
        copy.Node.LocalScale = source.Node.LocalScale;
        if (!source.ActiveSelf) copy.SetActive(false);
        map[source] = copy;
        map[source.Node] = copy.Node;

        foreach (Component c in source.Components)
        {
            if (c.Stage == ComponentStage.Destroyed) continue;
            Component clone;
            try
            {
                clone = PlanOf(c.GetType()).Make?.Invoke() ?? (Component)Activator.CreateInstance(c.GetType())!;
            }
            catch (Exception e)
            {
                Log.Error("Templates", $"Cloning '{source.Name}': a {c.GetType().Name} could not be made ({e.Message}); the clone goes without it.");
                continue;
            }
            clone.Enabled = c.Enabled;
            copy.Attach(clone);
            map[c] = clone;
            pairs.Add((c, clone));
        }
        foreach (Node child in source.Node.Children) CloneTree(child.SceneObject, world, copy.Node, map, pairs);
        return copy;
    }

    private static void CopyFields(SceneObject template, Component source, Component copy, Dictionary<object, object> map)
    {
        CopyPlan plan = PlanOf(source.GetType());
        plan.Plain?.Invoke(source, copy);
        foreach (FieldInfo field in plan.Others)
        {
            try
            {
                object? value = field.GetValue(source);
                if (value is null)
                {
                    if (field.IsDefined(typeof(RequiredFieldAttribute)))
                        Log.Error("Templates", $"Template '{template.Name}': {source.GetType().Name}.{field.Name} on '{source.SceneObject.Name}' is empty; the clone's {source.GetType().Name} needs it.");
                    field.SetValue(copy, null);
                    continue;
                }
                if (field.IsInitOnly && !field.FieldType.IsValueType && !map.ContainsKey(value) && !IsCopiedCollection(value))
                    continue; // the clone's initialiser made its own
                field.SetValue(copy, Remap(value, map));
            }
            catch (Exception e)
            {
                Log.Error("Templates", $"Template '{template.Name}': copying {source.GetType().Name}.{field.Name} failed ({e.Message}); the clone keeps its default.");
            }
        }
        if (copy is ICloneAware aware)
        {
            try
            {
                aware.OnCloned(source);
            }
            catch (Exception e)
            {
                Log.Error("Templates", $"Template '{template.Name}': {copy.GetType().Name}.OnCloned failed: {e.Message}");
            }
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        if (value is null) return null;
        if (map.TryGetValue(value, out object? mapped)) return mapped;
        switch (value)
        {
            case Array array when array.Rank == 1:
                {
                    Type elementType = array.GetType().GetElementType()!;
                    var result = Array.CreateInstance(elementType, array.Length);
                    if (NeedsRemap(elementType))
                    {
                        for (int i = 0; i < array.Length; i++) result.SetValue(Remap(array.GetValue(i), map), i);
                    }
                    else Array.Copy(array, result, array.Length);
                    return result;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    Type elementType = value.GetType().GetGenericArguments()[0];
                    var result = ListMaker(value.GetType())(list.Count);
                    bool remap = NeedsRemap(elementType);
                    foreach (object? item in list) result.Add(remap ? Remap(item, map) : item);
                    return result;
                }
            case Delegate d:
                return RemapDelegate(d, map);
        }
        return value;
    }

    /// <summary>A delegate bound to a method of a component (or object) in the template calls the
    /// clone's counterpart instead; lambdas capturing other state are kept as they are.</summary>
    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate[] parts = d.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < parts.Length; i++)
        {
            Delegate part = parts[i];
            if (part.Target is { } target && map.TryGetValue(target, out object? mappedTarget))
            {
                parts[i] = Delegate.CreateDelegate(part.GetType(), mappedTarget, part.Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(parts) : d;
    }

    private static bool IsCopiedCollection(object value) =>
        value is Array { Rank: 1 } || (value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>));

    private static bool NeedsRemap(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Node) || t == typeof(object)
        || t.IsInterface || typeof(Delegate).IsAssignableFrom(t);

    private static CopyPlan PlanOf(Type type)
    {
        lock (PlanCache)
        {
            if (PlanCache.TryGetValue(type, out CopyPlan? cached)) return cached;
            var plain = new List<FieldInfo>();
            var others = new List<FieldInfo>();
            for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                    if (f.IsDefined(typeof(NotClonedAttribute))) continue;
                    if (f.Name.Contains("k__BackingField", StringComparison.Ordinal) && f.IsInitOnly) continue;
                    if (!IsPlain(f.FieldType) || f.IsDefined(typeof(RequiredFieldAttribute))) others.Add(f);
                    // A read-only plain reference is never in the tree nor a copied collection: the
                    // clone's initialiser made its own.
                    else if (!f.IsInitOnly) plain.Add(f);
                }
            }
            // Without a public parameterless constructor the clone is made (and its failure told) the slow way.
            Func<Component>? make = type.GetConstructor(Type.EmptyTypes) is { } ctor && !type.IsAbstract
                ? Expression.Lambda<Func<Component>>(Expression.New(ctor)).Compile()
                : null;
            cached = new CopyPlan(make, plain.Count == 0 ? null : CompilePlainCopy(type, plain), others.ToArray());
            PlanCache[type] = cached;
            return cached;
        }
    }

    /// <summary>A field type whose values are copied as they are: a value (bit for bit, as a boxed
    /// round trip would), or a class that can hold no object, node, component, array, list or delegate.</summary>
    private static bool IsPlain(Type t)
    {
        if (t.IsValueType) return !t.IsByRefLike;
        if (t == typeof(string)) return true;
        if (t.IsInterface || t.IsArray || t.IsPointer || t.IsByRef || t == typeof(object) || t == typeof(Array)) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsAssignableFrom(typeof(MulticastDelegate))) return false;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return false;
        foreach (Type inTree in (ReadOnlySpan<Type>)[typeof(Component), typeof(SceneObject), typeof(Node)])
        {
            if (inTree.IsAssignableFrom(t) || t.IsAssignableFrom(inTree)) return false;
        }
        return true;
    }

    private static Action<Component, Component> CompilePlainCopy(Type type, List<FieldInfo> fields)
    {
        ParameterExpression source = Expression.Parameter(typeof(Component), "source");
        ParameterExpression copy = Expression.Parameter(typeof(Component), "copy");
        ParameterExpression from = Expression.Variable(type, "from");
        ParameterExpression to = Expression.Variable(type, "to");
        var body = new List<Expression>
        {
            Expression.Assign(from, Expression.Convert(source, type)),
            Expression.Assign(to, Expression.Convert(copy, type)),
        };
        foreach (FieldInfo f in fields) body.Add(Expression.Assign(Expression.Field(to, f), Expression.Field(from, f)));
        return Expression.Lambda<Action<Component, Component>>(Expression.Block([from, to], body), source, copy).Compile();
    }
}

/// <summary>A component that needs to fix something up after being cloned from a template (for
/// example, give itself a material of its own).</summary>
public interface ICloneAware
{
    /// <summary>Called on the clone right after its fields were copied, before its creation step.</summary>
    void OnCloned(Component source);
}

/// <summary>Marks a configured component field that must be filled: cloning a template whose field is
/// empty logs which template, component and field, so the gap is found before it shows in play.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredFieldAttribute : Attribute { }
