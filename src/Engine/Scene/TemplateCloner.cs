using System.Collections;
using System.Reflection;

namespace Quorvane.Engine;

/// <summary>
/// Deep-copies a scene-object tree. Each component is a fresh instance whose fields take the template's
/// values; fields holding objects, nodes or components of the template tree are pointed at the clone's
/// counterparts (also inside arrays and lists, which are copied). Other references (meshes, materials,
/// settings assets) are shared, as they are configuration.
/// </summary>
internal static class TemplateCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject template, World world, Node? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        SceneObject root = CloneTree(template, world, parent, map, pairs);
        foreach ((Component source, Component copy) in pairs) CopyFields(source, copy, map);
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
            var clone = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Attach(clone);
            map[c] = clone;
            pairs.Add((c, clone));
        }
        foreach (Node child in source.Node.Children) CloneTree(child.SceneObject, world, copy.Node, map, pairs);
        return copy;
    }

    private static void CopyFields(Component source, Component copy, Dictionary<object, object> map)
    {
        foreach (FieldInfo field in FieldsOf(source.GetType()))
        {
            object? value = field.GetValue(source);
            field.SetValue(copy, Remap(value, field.FieldType, map, source));
        }
        if (copy is ICloneAware aware) aware.OnCloned(source);
    }

    private static object? Remap(object? value, Type declared, Dictionary<object, object> map, Component owner)
    {
        if (value is null) return null;
        if (map.TryGetValue(value, out object? mapped)) return mapped;
        switch (value)
        {
            case Array array when array.GetType().GetElementType() is { } elementType && NeedsRemap(elementType):
            {
                var result = Array.CreateInstance(elementType, array.Length);
                for (int i = 0; i < array.Length; i++) result.SetValue(Remap(array.GetValue(i), elementType, map, owner), i);
                return result;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                Type elementType = value.GetType().GetGenericArguments()[0];
                var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? item in list) result.Add(NeedsRemap(elementType) ? Remap(item, elementType, map, owner) : item);
                return result;
            }
        }
        return value;
    }

    private static bool NeedsRemap(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Node) || t == typeof(object) || t.IsInterface;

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
    void OnCloned(Component source);
}
