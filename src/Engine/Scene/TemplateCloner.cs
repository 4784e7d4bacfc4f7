using System.Collections;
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
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject template, World world, Node? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        SceneObject root = CloneTree(template, world, parent, map, pairs);
        foreach ((Component source, Component copy) in pairs) CopyFields(template, source, copy, map);
        // Components attach before their fields are filled; the world's batch defers creation until now.
        return root;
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
                clone = (Component)Activator.CreateInstance(c.GetType())!;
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
        foreach (FieldInfo field in FieldsOf(source.GetType()))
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
                    var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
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

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out FieldInfo[]? cached)) return cached;
            var fields = new List<FieldInfo>();
            for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                    if (f.IsDefined(typeof(NotClonedAttribute))) continue;
                    if (f.Name.Contains("k__BackingField", StringComparison.Ordinal) && f.IsInitOnly) continue;
                    fields.Add(f);
                }
            }
            cached = fields.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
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
