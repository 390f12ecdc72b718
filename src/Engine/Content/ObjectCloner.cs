using System.Collections;
using System.Runtime.CompilerServices;

namespace JellyReach.Engine.Content;

/// <summary>
/// Deep copies of object trees. A copy gets the same hierarchy, names, layers, active flags, local poses and
/// components; each component's fields are copied by value: references to objects and components inside the
/// copied tree are redirected to their copies, references outside it are kept, assets and templates are shared,
/// and lists, arrays, curves and plain data records are duplicated so the copy owns them. Fields of other types
/// (delegates, run-time handles, fields marked <see cref="ContentIgnoreAttribute"/>) keep what the copy's
/// constructor gave them.
/// </summary>
internal sealed class ObjectCloner
{
    private readonly ContentLibrary library;
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    private ObjectCloner(ContentLibrary library) => this.library = library;

    /// <summary>A detached copy of <paramref name="original"/> and its descendants, not yet alive.</summary>
    public static SceneObject CloneTree(ContentLibrary library, SceneObject original, EngineHost host,
        out IReadOnlyDictionary<object, object> mapping)
    {
        var cloner = new ObjectCloner(library);
        var pairs = new List<(Component From, Component To)>();
        var root = cloner.Mirror(original, null, host, pairs);
        foreach (var (from, to) in pairs)
        {
            cloner.CopyFields(from, to);
        }

        mapping = cloner.map;
        return root;
    }

    /// <summary>An independent copy of a value (a record, list or curve) with nothing to redirect.</summary>
    public static object? CopyValue(ContentLibrary library, object? value)
    {
        if (value is null)
        {
            return null;
        }

        var cloner = new ObjectCloner(library);
        return cloner.TryCopy(value, value.GetType(), out var copy) ? copy : value;
    }

    private SceneObject Mirror(SceneObject o, Transform? parent, EngineHost host, List<(Component, Component)> pairs)
    {
        var copy = SceneObject.CreateDetached(o.Name, host);
        copy.Layer = o.Layer;
        if (!o.ActiveSelf)
        {
            copy.SetActive(false);
        }

        var t = copy.Transform;
        t.LocalPosition = o.Transform.LocalPosition;
        t.LocalRotation = o.Transform.LocalRotation;
        t.LocalScale = o.Transform.LocalScale;
        if (parent is not null)
        {
            t.SetParent(parent, keepWorldPose: false);
        }

        map[o] = copy;
        map[o.Transform] = t;
        foreach (var c in o.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var n = library.ConstructComponent(c.GetType());
            n.Enabled = c.Enabled;
            copy.AddComponent(n);
            map[c] = n;
            pairs.Add((c, n));
        }

        foreach (var child in o.Transform.Children)
        {
            if (!child.SceneObject.IsDestroyed)
            {
                Mirror(child.SceneObject, t, host, pairs);
            }
        }

        return copy;
    }

    private void CopyFields(object from, object to)
    {
        foreach (var f in TypeShape.Of(from.GetType()).CopyFields)
        {
            if (TryCopy(f.GetValue(from), f.FieldType, out var value))
            {
                f.SetValue(to, value);
            }
        }
    }

    /// <summary>The copy of <paramref name="value"/> held in a field declared as <paramref name="declared"/>; false to leave the field alone.</summary>
    private bool TryCopy(object? value, Type declared, out object? result)
    {
        result = null;
        var kind = library.KindOf(declared);
        if (kind == ValueKind.Unsupported)
        {
            return false;
        }

        if (value is null)
        {
            return true;
        }

        if (kind == ValueKind.Dynamic)
        {
            kind = library.KindOf(value.GetType());
            if (kind is ValueKind.Dynamic or ValueKind.Unsupported)
            {
                return false;
            }
        }

        switch (kind)
        {
            case ValueKind.Plain:
            case ValueKind.Asset:
            case ValueKind.TemplateHandle:
                result = value;
                return true;
            case ValueKind.SceneRef:
                result = map.TryGetValue(value, out var mapped) ? mapped : value;
                return true;
        }

        if (map.TryGetValue(value, out var done))
        {
            result = done;
            return true;
        }

        switch (kind)
        {
            case ValueKind.Curve:
                result = map[value] = new KeyframedCurve(((KeyframedCurve)value).Keys);
                return true;
            case ValueKind.Array:
                {
                    var source = (Array)value;
                    var element = value.GetType().GetElementType()!;
                    if (library.KindOf(element) == ValueKind.Unsupported)
                    {
                        return false;
                    }

                    var array = Array.CreateInstance(element, source.Length);
                    map[value] = array;
                    for (var i = 0; i < source.Length; i++)
                    {
                        array.SetValue(TryCopy(source.GetValue(i), element, out var item) ? item : null, i);
                    }

                    result = array;
                    return true;
                }

            case ValueKind.List:
                {
                    var type = value.GetType();
                    if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(List<>))
                    {
                        return false;
                    }

                    var element = type.GetGenericArguments()[0];
                    if (library.KindOf(element) == ValueKind.Unsupported)
                    {
                        return false;
                    }

                    var source = (IList)value;
                    var list = (IList)Activator.CreateInstance(type, source.Count)!;
                    map[value] = list;
                    foreach (var item in source)
                    {
                        list.Add(TryCopy(item, element, out var copy) ? copy : null);
                    }

                    result = list;
                    return true;
                }

            case ValueKind.RecordClass:
                {
                    var copy = Activator.CreateInstance(value.GetType(), nonPublic: true)!;
                    map[value] = copy;
                    CopyFields(value, copy);
                    result = copy;
                    return true;
                }

            case ValueKind.RecordStruct:
                {
                    // GetObjectValue boxes a copy of the struct; then its reference fields are copied in turn.
                    var box = RuntimeHelpers.GetObjectValue(value)!;
                    CopyFields(value, box);
                    result = box;
                    return true;
                }

            default:
                return false;
        }
    }
}
