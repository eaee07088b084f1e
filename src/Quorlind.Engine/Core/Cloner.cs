using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quorlind.Engine;

internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_plans = new();

    public static Node Clone(SceneGraph graph, Node original, Node? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new InvalidOperationException($"Cannot copy '{original.Name}': it was destroyed.");
        if (parent is { IsPrototype: true }) throw new InvalidOperationException("Copies are made into the scene, not into templates.");
        graph.Host.CheckThread();

        var map = new CloneMap();
        var pairs = new List<(Component Original, Component Copy)>();
        var root = CopyNode(graph, original, map, pairs, isRoot: true);

        foreach (var (o, c) in pairs) CopyFields(o, c, map);
        foreach (var (o, c) in pairs) c.OnCloned(o, map);

        root.AttachForClone(parent);
        if (position.HasValue) root.Position = position.Value;
        if (rotation.HasValue) root.Rotation = rotation.Value;
        foreach (var (o, c) in pairs) c.OnClonePlaced(o);

        foreach (var (_, c) in pairs) graph.RegisterComponent(c, runHooks: false);
        // Hooks run inside the clone call, before the caller sees the copy.
        foreach (var (_, c) in pairs)
            if (c is Behaviour b && b.IsAlive) graph.RefreshShown(b);
        return root;
    }

    private static Node CopyNode(SceneGraph graph, Node src, CloneMap map, List<(Component, Component)> pairs, bool isRoot)
    {
        var copy = new Node(graph, isRoot ? src.Name + "(Clone)" : src.Name, prototype: false)
        {
            Serial = graph.NextSerial(),
            Tag = src.Tag,
            LocalPosition = src.LocalPosition,
            LocalRotation = src.LocalRotation,
            LocalScale = src.LocalScale,
        };
        if (!src.ActiveSelf) copy.SetActiveSilently(false);
        map.Map[src] = copy;
        foreach (var c in src.ComponentList)
        {
            if (!c.IsAlive || c.PendingRemoval) continue;
            var cc = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                                 ?? throw new InvalidOperationException($"{c.GetType().Name} cannot be copied."));
            cc.Attach(copy, graph.NextSerial());
            copy.ComponentList.Add(cc);
            map.Map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in src.ChildList)
        {
            if (!child.IsAlive) continue;
            var cc = CopyNode(graph, child, map, pairs, isRoot: false);
            cc.AttachForClone(copy);
        }
        return copy;
    }

    private static void CopyFields(Component src, Component dst, CloneMap map)
    {
        if (src is Behaviour sb && dst is Behaviour db) db.EnabledFlag = sb.EnabledFlag;
        foreach (var f in Plan(src.GetType()))
        {
            var value = f.GetValue(src);
            if (TryMap(value, f.FieldType, map, out var mapped)) f.SetValue(dst, mapped);
        }
    }

    private static FieldInfo[] Plan(Type type) => s_plans.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur != null && cur != typeof(Behaviour) && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool kept = f.IsDefined(typeof(KeptAttribute));
                if (f.IsDefined(typeof(TransientAttribute))) continue;
                if (!f.IsPublic && !kept) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Values are copied; nodes and components inside the subtree become their copies; arrays and lists get new
    /// containers; dictionaries, sets and run-time delegates are left at the copy's own initial value.
    /// </summary>
    private static bool TryMap(object? value, Type declared, CloneMap map, out object? mapped)
    {
        mapped = value;
        switch (value)
        {
            case null: return true;
            case string: return true;
            case Node or Component:
                mapped = map.Map.TryGetValue(value, out var copy) ? copy : value;
                return true;
            case ICloneableField cf:
                mapped = cf.CloneFor(map);
                return true;
            case Delegate: return false;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var na = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++)
                    na.SetValue(TryMap(arr.GetValue(i), et, map, out var m) ? m : null, i);
                mapped = na;
                return true;
            }
        }
        var vt = value.GetType();
        if (vt.IsValueType) return true;
        if (vt.IsGenericType && vt.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = vt.GetGenericArguments()[0];
            var nl = (IList)Activator.CreateInstance(vt)!;
            foreach (var item in (IList)value) nl.Add(TryMap(item, et, map, out var m) ? m : null);
            mapped = nl;
            return true;
        }
        if (value is IDictionary || IsSet(vt)) return false;
        return true;   // other objects (assets, records) are shared
    }

    private static bool IsSet(Type t) =>
        t.IsGenericType && t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ISet<>));
}
