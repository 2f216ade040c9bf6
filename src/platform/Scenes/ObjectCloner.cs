using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gulliver.Platform.Scenes;

/// <summary>
/// Copies a template tree. Component fields are copied shallowly, then every reference that
/// points into the source tree (objects, transforms, components, and arrays or lists of them)
/// is redirected to the matching copy, so a copied block's components refer to their own parts.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    // An open delegate instead of a reflective call: a course copies thousands of components.
    private static readonly Func<object, object> MemberwiseCopy = CloneMethod.CreateDelegate<Func<object, object>>();

    /// <summary>
    /// The look-up tables of one copy, kept by the scene between copies: a course copies a
    /// template per block, and fresh tables grown for each were half of what assembling it
    /// allocated, garbage whose collections then had to trace the whole course built so far.
    /// </summary>
    internal sealed class Scratch(SpareObjects? spares = null)
    {
        internal readonly SpareObjects? Spares = spares;
        internal readonly Dictionary<object, object> Map = new(64, ReferenceEqualityComparer.Instance);
        internal readonly List<(Component src, Component dst)> Pairs = new(32);

        internal void Clear()
        {
            Map.Clear();
            Pairs.Clear();
        }
    }

    /// <param name="scratch">empty tables, left empty again (a copy keeps nothing in them)</param>
    /// <param name="leaveOut">a part of the source (and what hangs below it) the copy goes without</param>
    public static GameObject Clone(GameObject source, Scratch scratch, GameObject? leaveOut = null)
    {
        var map = scratch.Map;
        var pairs = scratch.Pairs;
        try
        {
            var copy = CopyTree(source, scratch.Spares, map, pairs, leaveOut);
            foreach (var (src, dst) in pairs) Remap(dst, map);
            foreach (var (src, dst) in pairs) dst.OnCloned(src);
            return copy;
        }
        finally
        {
            scratch.Clear();
        }
    }

    private static GameObject CopyTree(GameObject src, SpareObjects? spares, Dictionary<object, object> map, List<(Component, Component)> pairs, GameObject? leaveOut)
    {
        var from = src.Transform.children;
        int childCount = from.Count;
        if (leaveOut != null && leaveOut.Transform.Parent == src.Transform) childCount--;
        var dst = spares?.Take(src.Name, childCount) ?? new GameObject(src.Name, childCount);
        dst.Tag = src.Tag;
        if (!src.ActiveSelf) dst.SetActive(false);
        var t = dst.Transform;
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = t;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var cc = spares?.TakeCopyOf(c) ?? (Component)MemberwiseCopy(c);
            cc.ResetForCopy();
            cc.Attach(dst);
            dst.Adopt(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in from)
        {
            if (child.GameObject == leaveOut) continue;
            var childCopy = CopyTree(child.GameObject, spares, map, pairs, leaveOut);
            childCopy.Transform.SetParent(t, false);
        }
        return dst;
    }

    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var c = t; c != null && c != typeof(Component); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && IsReferenceCandidate(f.FieldType)) list.Add(f);
        return list.ToArray();
    });

    // An empty list of a list's own type with its room, made through a typed delegate: made by
    // reflection, each list a copy remapped cost a look-up of the constructor, its argument boxed
    // and arrays of candidates, some 40 KB for a crowded level's load.
    private static readonly ConcurrentDictionary<Type, Func<IList, IList>> EmptyWithRoomCache = new();
    private static readonly MethodInfo EmptyWithRoomMethod =
        typeof(ObjectCloner).GetMethod(nameof(EmptyWithRoom), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static IList EmptyWithRoom<T>(IList source) => new List<T>(((List<T>)source).Capacity);

    private static Func<IList, IList> EmptyWithRoomOf(Type listType) => EmptyWithRoomCache.GetOrAdd(listType, static t =>
        EmptyWithRoomMethod.MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate<Func<IList, IList>>());

    private static bool IsReferenceCandidate(Type t)
    {
        if (t.IsValueType || t == typeof(string)) return false;
        if (typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform) || t == typeof(object)) return true;
        if (t.IsArray) return IsReferenceCandidate(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsReferenceCandidate(t.GetGenericArguments()[0]);
        return false;
    }

    private static void Remap(Component dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(dst.GetType()))
        {
            var value = f.GetValue(dst);
            if (value == null) continue;
            if (value is Array arr)
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                f.SetValue(dst, copy);
            }
            else if (value is IList list && value.GetType().IsGenericType)
            {
                // the copy keeps the room its template was given, so its first adds in play make no garbage
                var copy = EmptyWithRoomOf(value.GetType())(list);
                for (int i = 0; i < list.Count; i++)
                {
                    var e = list[i];
                    copy.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                }
                f.SetValue(dst, copy);
            }
            else if (map.TryGetValue(value, out var mapped)) f.SetValue(dst, mapped);
        }
    }
}
