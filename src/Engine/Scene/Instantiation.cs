using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zarvell.Engine;

/// <summary>
/// Copies a live scene object with its children and components. Each component's fields are copied:
/// references to objects and components inside the copied tree point at their copies, references
/// outside it stay; arrays, lists, dictionaries and sets are copied with their elements handled the
/// same way; instances of [Serializable] classes are copied field by field; delegates (event
/// subscribers) are not copied; other objects (materials, clips, textures) are shared. Fields marked
/// <see cref="RuntimeOnlyAttribute"/> hold runtime state and start at their defaults in the copy.
/// The copy is made inactive, then placed and activated, so its behaviours get Awake and OnEnable
/// before <see cref="Instantiate{T}"/> returns.
/// </summary>
public static class Instantiation
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _fieldCache = new();

    /// <summary>
    /// A copy of <paramref name="original"/> (a scene object, or the matching component of a copy of
    /// the component's object), under <paramref name="parent"/> with the original's local placement.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.isDestroyed)
        {
            throw new ArgumentException($"Cannot copy destroyed object '{original.name}'.", nameof(original));
        }

        var source = original switch
        {
            SceneObject so => so,
            Component c => c.sceneObject,
            _ => throw new ArgumentException($"Only scene objects and components can be copied, not {original.GetType().Name}.", nameof(original)),
        };

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneTree(source, source.world, map, parent: null);
        root.name = source.name + "(Clone)";

        foreach (var pair in map.ToArray())
        {
            if (pair.Key is Component from && pair.Value is Component to)
            {
                CopyFields(from, to, map);
            }
        }

        if (parent is not null)
        {
            root.transform.SetParent(parent, worldPositionStays);
        }

        root.SetActive(source.activeSelf);
        return (T)map[original];
    }

    private static SceneObject CloneTree(SceneObject source, World world, Dictionary<object, object> map, Transform? parent)
    {
        var transform = (Transform)RuntimeHelpers.GetUninitializedObject(source.transform.GetType());
        InitTransform(transform);
        var clone = SceneObject.WithTransform(source.name, world, transform);
        clone.SetActive(false);
        clone.tag = source.tag;
        map[source] = clone;
        map[source.transform] = transform;

        foreach (var c in source.components)
        {
            if (c is Transform || c.isDestroyed)
            {
                continue;
            }

            var copy = (Component)RuntimeHelpers.GetUninitializedObject(c.GetType());
            InitEngineFields(copy);
            map[c] = copy;
            clone.AddComponentInstance(copy);
        }

        var st = source.transform;
        for (int i = 0; i < st.childCount; i++)
        {
            var child = st.GetChild(i).sceneObject;
            if (!child.isDestroyed)
            {
                CloneTree(child, world, map, transform);
            }
        }

        if (parent is not null)
        {
            clone.transform.SetParent(parent, false);
            clone.SetActive(source.activeSelf);
        }

        return clone;
    }

    // Objects made without their constructors get the engine's own field initial values here.
    private static void InitTransform(Transform t)
    {
        foreach (var f in FieldsOf(typeof(Transform)))
        {
            if (f.FieldType == typeof(List<Transform>))
            {
                f.SetValue(t, new List<Transform>());
            }
        }

        InitEngineFields(t);
    }

    private static void InitEngineFields(Component c)
    {
        if (c is Behaviour b)
        {
            b.updateSlot = -1;
            b.lateUpdateSlot = -1;
            b.startSlot = -1;
        }
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        if (from is Behaviour fb && to is Behaviour tb)
        {
            tb.SetEnabledSilently(fb.enabled);
        }

        for (var type = from.GetType(); type is not null && type != typeof(Behaviour) && type != typeof(Component); type = type.BaseType)
        {
            foreach (var f in FieldsOf(type))
            {
                if (IsRuntimeOnly(f) || (type == typeof(Transform) && (f.FieldType == typeof(List<Transform>) || f.FieldType == typeof(Transform))))
                {
                    continue; // runtime state starts fresh; the hierarchy is rebuilt, not copied
                }

                f.SetValue(to, CloneValue(f.GetValue(from), map));
            }
        }
    }

    private static bool IsRuntimeOnly(FieldInfo f) => f.IsDefined(typeof(RuntimeOnlyAttribute), inherit: false);

    private static FieldInfo[] FieldsOf(Type type) =>
        _fieldCache.GetOrAdd(type, static t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));

    private static object? CloneValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case Delegate:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        if (map.TryGetValue(value, out var done))
        {
            return done;
        }

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            map[value] = copy;
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(CloneValue(array.GetValue(i), map), i);
            }

            return copy;
        }

        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(HashSet<>))
            {
                var copy = Activator.CreateInstance(type)!;
                map[value] = copy;
                var add = type.GetMethod("Add")!;
                foreach (var item in (IEnumerable)value)
                {
                    // Listener lists lose their listeners, as single delegate fields do.
                    if (item is not Delegate)
                    {
                        add.Invoke(copy, [CloneValue(item, map)]);
                    }
                }

                return copy;
            }

            if (def == typeof(Dictionary<,>))
            {
                var comparer = type.GetProperty("Comparer")!.GetValue(value);
                var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                map[value] = copy;
                foreach (DictionaryEntry e in (IDictionary)value)
                {
                    copy[CloneValue(e.Key, map)!] = CloneValue(e.Value, map);
                }

                return copy;
            }
        }

        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in FieldsOf(t))
                {
                    if (!IsRuntimeOnly(f))
                    {
                        f.SetValue(copy, CloneValue(f.GetValue(value), map));
                    }
                }
            }

            return copy;
        }

        return value;
    }
}

/// <summary>A field that holds runtime state (a voice, a cache, an id): copies of the object start without it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute
{
}
