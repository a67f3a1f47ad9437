/*
 * Copies an element tree in two passes that share one CloneMap. CopyTree first builds the elements
 * and shallow component copies, recording each original with its copy; then each copied component
 * has its fields remapped and its OnCloned called. The second pass has to wait for the whole tree,
 * since a field may point at an element copied later in the walk. Only then is the finished copy
 * put under a parent or among the active scene's roots, if asked for.
 */
using System.Collections;
using System.Reflection;

namespace Meldhall.Engine;

/// <summary>What a clone's references into its template were remapped to.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Anything outside the template has no entry and comes back unchanged, so a clone keeps
    /// sharing it.
    /// </summary>
    public T? Resolve<T>(T? original) where T : class =>
        original is not null && Map.TryGetValue(original, out var copy) ? (T)copy : original;
}

/// <summary>
/// Copies an element tree with its components. Fields that point at elements or components inside
/// the template (directly, in arrays or in lists) are pointed at their copies; other fields are copied
/// shallowly, and components deep-copy the rest in <see cref="Component.OnCloned"/>.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Protected on object, hence the reflection. It copies private fields too and runs no
    /// constructor, so lists, arrays and delegates stay shared with the template until Remap or
    /// OnCloned replaces them.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Element Clone(Element template, Element? parent, bool attach)
    {
        var map = new CloneMap();
        var pairs = new List<(Component Original, Component Copy)>();
        var copy = CopyTree(template, map, pairs);
        // Remap goes first so that OnCloned sees fields already pointing into the copy; components
        // later in the list are not remapped yet at that moment.
        foreach (var (original, clone) in pairs)
        {
            Remap(clone, map);
            clone.OnCloned(original, map);
        }
        if (attach)
        {
            // With neither a parent nor a host the copy is returned unattached.
            if (parent is not null) copy.SetParent(parent);
            else (template.Host ?? Host.Current)?.Scenes.Active.AddRoot(copy);
        }
        return copy;
    }

    private static Element CopyTree(Element source, CloneMap map, List<(Component, Component)> pairs)
    {
        var e = new Element(source.Name)
        {
            AnchoredPosition = source.AnchoredPosition,
            Size = source.Size,
            AnchorMin = source.AnchorMin,
            AnchorMax = source.AnchorMax,
            Pivot = source.Pivot,
            Scale = source.Scale,
            Rotation = source.Rotation,
        };
        if (!source.ActiveSelf) e.SetActive(false);
        map.Map[source] = e;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var clone = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
            // The shallow copy carries the source's element and life-cycle state; left set, Awoken
            // would make the clone pass for one already awoken. The enabled flag is kept, so a
            // disabled component clones disabled.
            clone.Element = null!;
            clone.Awoken = false;
            clone.Started = false;
            clone.EnabledCalled = false;
            clone.IsDestroyed = false;
            clone.DestroyPending = false;
            map.Map[c] = clone;
            pairs.Add((c, clone));
            AttachWithoutLifecycle(e, clone);
        }
        foreach (var child in source.Children)
        {
            if (child.IsDestroyed) continue;
            var childCopy = CopyTree(child, map, pairs);
            childCopy.SetParent(e);
        }
        return e;
    }

    // The copy is detached while it is built, so adding components wakes nothing yet.
    private static void AttachWithoutLifecycle(Element e, Component c) => e.AddComponent(c);

    private static void Remap(Component clone, CloneMap map)
    {
        // Reflection on a derived type leaves out its bases' private fields, so each level is read
        // in turn, stopping before Component's own.
        for (var type = clone.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = field.GetValue(clone);
                if (value is null) continue;
                if (value is Element or Component)
                {
                    if (map.Map.TryGetValue(value, out var mapped)) field.SetValue(clone, mapped);
                }
                else if (value is Array array && IsSceneType(field.FieldType.GetElementType()))
                {
                    // The array is still the template's, so it is copied before writing: [child,
                    // outsider] becomes [child's copy, outsider].
                    var copy = (Array)array.Clone();
                    for (var i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } item && map.Map.TryGetValue(item, out var m)) copy.SetValue(m, i);
                    field.SetValue(clone, copy);
                }
                else if (value is IList list && field.FieldType.IsGenericType &&
                         field.FieldType.GetGenericTypeDefinition() == typeof(List<>) &&
                         IsSceneType(field.FieldType.GetGenericArguments()[0]))
                {
                    // Only fields declared as List<T> get here; other collections stay shared
                    // unless OnCloned copies them.
                    var copy = (IList)Activator.CreateInstance(field.FieldType)!;
                    foreach (var item in list)
                        copy.Add(item is not null && map.Map.TryGetValue(item, out var m) ? m : item);
                    field.SetValue(clone, copy);
                }
            }
        }
    }

    private static bool IsSceneType(Type? t) =>
        t is not null && (typeof(Element).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t));
}
