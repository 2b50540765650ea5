using System.Collections;
using System.Reflection;
using System.Numerics;

namespace Trovenna.Engine.Core;

/// <summary>
/// A recipe for an object tree. <see cref="Scene.Instantiate(Template, Vector3, Quaternion, Node)"/>
/// runs it to make a fresh copy. The build function must create everything under the returned root;
/// components are created when the root first becomes active, after the build has wired them.
/// </summary>
public sealed class Template
{
    public string Name { get; }
    private readonly Func<Scene, Node, Node> _build;

    public Template(string name, Func<Scene, Node, Node> build) { Name = name; _build = build; }

    public Node Build(Scene scene, Node parent) => Build(scene, parent, null, null);

    /// <summary>Builds a copy placed at a local pose before any of its components wakes up (bodies start there).</summary>
    public Node Build(Scene scene, Node parent, Vector3? localPosition, Quaternion? localRotation)
    {
        // Build under a hidden holder so no component wakes up before the tree is complete.
        var holder = scene.CreateNode("(building " + Name + ")", parent);
        holder.Hide();
        var root = _build(scene, holder);
        if (root.Parent != holder) root.SetParent(holder);
        if (localPosition is { } p) root.LocalPosition = p;
        if (localRotation is { } r) root.LocalRotation = r;
        root.SetParent(parent);
        holder.DestroyNow();
        return root;
    }
}

/// <summary>A value that knows how to copy itself when the object holding it is copied, mapping references
/// that point inside the copied tree to their copies.</summary>
public interface ICopyRemap
{
    object CopyRemapped(Func<object, object> map);
}

/// <summary>
/// Deep copy of an object tree. Components are shallow-copied; their fields that refer to objects or
/// components inside the copied tree are pointed at the copies (also inside arrays and lists);
/// everything else (pictures, meshes, materials, outside objects) is shared.
/// </summary>
public static class NodeCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static Node Copy(Node original, Scene scene, Node parent, Vector3 localPosition, Quaternion localRotation)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var holder = scene.CreateNode("(copying " + original.Name + ")", parent);
        holder.Hide();
        var root = CopyTree(original, scene, holder, map);
        object Map(object o) => o != null && map.TryGetValue(o, out var m) ? m : o;
        foreach (var pair in map)
            if (pair.Value is Component c) RemapFields(c, Map);
        root.LocalPosition = localPosition;
        root.LocalRotation = localRotation;
        root.SetParent(parent);
        holder.DestroyNow();
        return root;
    }

    private static Node CopyTree(Node src, Scene scene, Node parent, Dictionary<object, object> map)
    {
        var n = scene.CreateNode(src.Name, parent);
        n.Tag = src.Tag; n.Layer = src.Layer; n.KeepAcrossScenes = src.KeepAcrossScenes;
        n.LocalPosition = src.LocalPosition; n.LocalRotation = src.LocalRotation; n.LocalScale = src.LocalScale;
        if (!src.Shown) n.Hide();
        map[src] = n;
        foreach (var c in src.Components)
        {
            if (c.Destroyed) continue;
            var copy = c.CloneForCopy();
            map[c] = copy;
        }
        foreach (var k in src.Children) CopyTree(k, scene, n, map);
        // Attach components after the children exist so that every mapping is known before wiring.
        foreach (var c in src.Components)
            if (map.TryGetValue(c, out var copy)) AttachDeferred(n, (Component)copy);
        return n;
    }

    private static void AttachDeferred(Node n, Component c) => n.Add(c); // holder is hidden: nothing wakes yet

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var bt = t; bt != null && bt != typeof(Component); bt = bt.BaseType)
                list.AddRange(bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.Where(x => !x.IsInitOnly || true).ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    private static void RemapFields(Component c, Func<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var nv = RemapValue(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    private static object RemapValue(object v, Func<object, object> map)
    {
        switch (v)
        {
            case Node or Component: return map(v);
            case ICopyRemap r: return r.CopyRemapped(map);
            case Array arr when IsRefElement(arr.GetType().GetElementType()):
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++) copy.SetValue(RemapValue(copy.GetValue(i), map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                  && IsRefElement(v.GetType().GetGenericArguments()[0]):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType());
                foreach (var e in list) copy.Add(e == null ? null : RemapValue(e, map));
                return copy;
            }
            default: return v;
        }
    }

    private static bool IsRefElement(Type t) =>
        typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(ICopyRemap).IsAssignableFrom(t)
        || t == typeof(object);
}
