using System.Collections.Concurrent;
using System.Reflection;

namespace JellyReach.Engine.Content;

/// <summary>How content treats a value of some type: when a file sets it, when a copy copies it, when a release looks for assets.</summary>
internal enum ValueKind
{
    /// <summary>Numbers, strings, enums, vectors and other structs without references: copied as they are.</summary>
    Plain,

    /// <summary>A scene object, transform or component: a reference, remapped into a copy when it points inside the copied tree.</summary>
    SceneRef,

    /// <summary>A shared asset (configuration asset, registered asset type, other engine object): copies share it.</summary>
    Asset,

    /// <summary>A <see cref="Template"/> handle: shared.</summary>
    TemplateHandle,

    /// <summary>A <see cref="KeyframedCurve"/>: every copy gets its own.</summary>
    Curve,
    Array,
    List,

    /// <summary>A plain data class with a parameterless constructor: copied field by field.</summary>
    RecordClass,

    /// <summary>A struct holding references: copied field by field.</summary>
    RecordStruct,

    /// <summary>An interface, abstract class or <see cref="object"/>: the value's own type decides.</summary>
    Dynamic,

    /// <summary>Delegates, events, library internals: content never sets them and copies keep their own.</summary>
    Unsupported,
}

internal static class ValueKinds
{
    // Kinds are kept boxed (one box per kind, made once): a dictionary whose values are an enum is compiled when the
    // game starts, while one of references runs on the runtime's precompiled shared code.
    private static readonly ConcurrentDictionary<Type, object> Cache = new();
    private static readonly object[] Boxed = BoxAll();
    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;
    private static readonly string[] ForeignNamespaces = { "System", "Microsoft", "Jitter2", "Raylib_cs" };

    public static ValueKind Of(Type t) => (ValueKind)Cache.GetOrAdd(t, static t => Box(Classify(t)));

    // The kinds are numbered from 0 up to Unsupported, the last.
    private static object[] BoxAll()
    {
        var boxes = new object[(int)ValueKind.Unsupported + 1];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = (ValueKind)i;
        }

        return boxes;
    }

    /// <summary>The one box of a kind.</summary>
    public static object Box(ValueKind kind) => Boxed[(int)kind];

    private static ValueKind Classify(Type t)
    {
        if (TypeShape.IsPlainValue(t))
        {
            return ValueKind.Plain;
        }

        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t))
        {
            return ValueKind.SceneRef;
        }

        if (t == typeof(Template))
        {
            return ValueKind.TemplateHandle;
        }

        if (t == typeof(KeyframedCurve))
        {
            return ValueKind.Curve;
        }

        if (typeof(ConfigAsset).IsAssignableFrom(t))
        {
            return ValueKind.Asset;
        }

        if (typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRef)
        {
            return ValueKind.Unsupported;
        }

        if (t.IsArray)
        {
            return t.GetArrayRank() == 1 ? ValueKind.Array : ValueKind.Unsupported;
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ValueKind.List;
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>))
        {
            return Of(t.GetGenericArguments()[0]) == ValueKind.Unsupported ? ValueKind.Unsupported : ValueKind.RecordStruct;
        }

        if (t.IsInterface || t.IsAbstract || t == typeof(object))
        {
            return ValueKind.Dynamic;
        }

        if (IsForeign(t))
        {
            return ValueKind.Unsupported;
        }

        if (t.IsValueType)
        {
            return ValueKind.RecordStruct;
        }

        // Engine classes that are not data (meshes, materials, sounds, the physics world) are shared, never deep-copied.
        if (t.Assembly == EngineAssembly && !t.IsDefined(typeof(ContentRecordAttribute), inherit: false))
        {
            return ValueKind.Asset;
        }

        return TypeShape.Of(t).HasParameterlessConstructor ? ValueKind.RecordClass : ValueKind.Unsupported;
    }

    private static bool IsForeign(Type t)
    {
        var ns = t.Namespace ?? "";
        foreach (var f in ForeignNamespaces)
        {
            if (ns == f || ns.StartsWith(f + ".", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A short, readable type name for messages: "int", "List&lt;Vector3&gt;", "EnemyManager".</summary>
    public static string Name(Type t)
    {
        if (t == typeof(int)) { return "int"; }
        if (t == typeof(float)) { return "float"; }
        if (t == typeof(double)) { return "double"; }
        if (t == typeof(bool)) { return "bool"; }
        if (t == typeof(string)) { return "string"; }
        if (t == typeof(long)) { return "long"; }
        if (t == typeof(uint)) { return "uint"; }
        if (t == typeof(byte)) { return "byte"; }
        if (t.IsArray)
        {
            return Name(t.GetElementType()!) + "[]";
        }

        if (t.IsGenericType)
        {
            var baseName = t.Name[..t.Name.IndexOf('`')];
            return $"{baseName}<{string.Join(", ", t.GetGenericArguments().Select(Name))}>";
        }

        return t.Name;
    }
}
