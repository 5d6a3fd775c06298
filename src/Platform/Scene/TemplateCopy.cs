/*
 * Builds the copy in passes that must keep their order. CopyTree clones the whole tree and records
 * each template object and component with its copy in a map. RemapFields then uses that map to
 * redirect the clones' fields, OnCopied runs on every component, and only then is the copy woken.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Windstack.Platform.Scene;

/// <summary>
/// Copies a template object with its children and components. A reference that points into
/// the template (an object or a component of it) points at the matching copy afterwards;
/// lists and arrays are copied, so no two copies share one.
/// </summary>
internal static class TemplateCopy
{
    public static GameObject Copy(GameObject template, GameObject? parent)
    {
        // Matches by identity, so a type with its own Equals cannot merge two entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent, map);
        // Waits for the full map, since a field may point at a child or component cloned later.
        foreach (var clone in map.Values)
            if (clone is Component component) RemapFields(component, map);
        foreach (var clone in map.Values)
            if (clone is Component c) c.OnCopied();
        // Under an inactive parent the copy is left unwoken.
        if (copy.ActiveInHierarchy) copy.Engine.WakeUnder(copy);
        return copy;
    }

    private static GameObject CopyTree(GameObject source, GameObject? parent, Dictionary<object, object> map)
    {
        var copy = new GameObject(source.Engine, source.Name, parent);
        // The copy stays inactive until it is complete, so no component wakes half-built.
        copy.SetActiveSilently(false);
        map[source] = copy;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        foreach (var c in source.Components)
        {
            // A shallow clone that runs no constructor: until RemapFields, its reference fields
            // still hold the template's own lists and objects.
            var clone = (Component)CloneMethod.Invoke(c, null)!;
            // The clone carries over the template's flags, which may already be set.
            clone.Woken = false;
            clone.Started = false;
            map[c] = clone;
            copy.AttachCopied(clone);
        }
        foreach (var child in source.Children) CopyTree(child, copy, map);
        copy.SetActiveSilently(source.ActiveSelf);
        return copy;
    }

    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Climbs type by type because reflection does not return a base class's private fields. Fields
    /// declared by Component itself are left alone, as are references held inside struct fields.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075",
        Justification = "Every type from the component's own up to Component derives from Component, whose annotation keeps the fields of each.")]
    private static void RemapFields(Component clone, Dictionary<object, object> map)
    {
        for (var type = clone.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
                var value = f.GetValue(clone);
                if (value != null) f.SetValue(clone, Remap(value, map));
            }
        }
    }

    /// <summary>
    /// Looks in the map first, then goes into arrays and lists element by element. A list holding a
    /// template child and an outside object becomes a new list with the child's copy and the same
    /// outside object. New lists are not added to the map, so two fields that shared one list end
    /// up with one each.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072",
        Justification = "The list is a List<T>, whose parameterless constructor the dependency below keeps for every T.")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    private static object Remap(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var mapped)) return mapped;
        switch (value)
        {
            case Array array:
            {
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e) copy.SetValue(Remap(e, map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var e in list) copy.Add(e == null ? null : Remap(e, map));
                return copy;
            }
            default:
                // Anything else, such as a dictionary or an image, stays shared with the template.
                return value;
        }
    }
}
