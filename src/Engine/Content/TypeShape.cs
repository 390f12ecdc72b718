using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace JellyReach.Engine.Content;

/// <summary>A field or settable property that content can write, by the name a file uses.</summary>
internal sealed class MemberSlot
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    public MemberSlot(string name, FieldInfo field)
    {
        Name = name;
        this.field = field;
        Type = field.FieldType;
    }

    public MemberSlot(string name, PropertyInfo property)
    {
        Name = name;
        this.property = property;
        Type = property.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>The field or property itself (for an auto-property without a setter, its backing field).</summary>
    public MemberInfo Member => (MemberInfo?)this.field ?? property!;

    public object? Get(object target)
    {
        if (field is not null)
        {
            return field.GetValue(target);
        }

        return property!.GetMethod is null ? null : property.GetValue(target);
    }

    public void Set(object target, object? value)
    {
        if (field is not null)
        {
            field.SetValue(target, value);
        }
        else
        {
            property!.SetValue(target, value);
        }
    }
}

/// <summary>
/// What content sees of a type: the members a file may set (fields of any visibility, leading underscores
/// included, and properties with a setter) and the fields a copy copies. Members of the engine's own base classes
/// (<see cref="Component"/>, <see cref="ConfigAsset"/>) are not part of it.
/// </summary>
internal sealed class TypeShape
{
    private static readonly ConcurrentDictionary<Type, TypeShape> Cache = new();

    private readonly Dictionary<string, MemberSlot> members = new(StringComparer.Ordinal);

    private TypeShape(Type type)
    {
        Type = type;
        var chain = new List<Type>();
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var copy = new List<FieldInfo>();
        var order = new List<string>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (Ignored(f))
                {
                    continue;
                }

                copy.Add(f);
                if (f.Name.StartsWith('<'))
                {
                    // An auto-property's backing field; reachable by the property's name below when it has no setter.
                    continue;
                }

                Add(order, new MemberSlot(f.Name, f));
            }

            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || Ignored(p))
                {
                    continue;
                }

                if (p.SetMethod is not null)
                {
                    Add(order, new MemberSlot(p.Name, p));
                }
                else if (t.GetField($"<{p.Name}>k__BackingField", flags) is { } backing && !Ignored(backing))
                {
                    Add(order, new MemberSlot(p.Name, backing));
                }
            }
        }

        CopyFields = copy;
        Ordered = order.Select(n => members[n]).ToList();
        HasParameterlessConstructor = type.IsValueType
            || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }

    public Type Type { get; }

    /// <summary>Settable members in declaration order, base class first.</summary>
    public IReadOnlyList<MemberSlot> Ordered { get; }

    /// <summary>Every instance field a copy copies (backing fields of auto-properties included).</summary>
    public IReadOnlyList<FieldInfo> CopyFields { get; }

    public bool HasParameterlessConstructor { get; }

    public static TypeShape Of(Type type) => Cache.GetOrAdd(type, static t => new TypeShape(t));

    public MemberSlot? Find(string name) => members.TryGetValue(name, out var m) ? m : null;

    /// <summary>Member names that nearly match: other case, or with/without a leading underscore.</summary>
    public List<string> Similar(string name)
    {
        var bare = name.TrimStart('_');
        return members.Keys
            .Where(k => k != name && string.Equals(k.TrimStart('_'), bare, StringComparison.OrdinalIgnoreCase))
            .ToList();
    }

    private void Add(List<string> order, MemberSlot slot)
    {
        // A member declared again further down (a field hiding a base field) replaces the base one.
        if (!members.ContainsKey(slot.Name))
        {
            order.Add(slot.Name);
        }

        members[slot.Name] = slot;
    }

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(Component) || t == typeof(ConfigAsset);

    // [NonSerialized] is a flag of the field itself; [ContentIgnore] is looked up in a list read once per assembly
    // (a member's own attributes only, as IsDefined does for fields and properties whatever it is asked to inherit):
    // asking each member for its attributes cost the first scene load a few milliseconds.
    private static bool Ignored(MemberInfo m) =>
        (m is FieldInfo f && (f.IsLiteral || f.IsStatic || (f.Attributes & NotSerialized) != 0))
        || MarkedContentIgnore(m);

    // The flag [NonSerialized] sets; the enum's name for it is marked obsolete along with the old serialisers.
    private const FieldAttributes NotSerialized = (FieldAttributes)0x0080;

    private static readonly ConcurrentDictionary<Module, HashSet<int>?> IgnoredMembers = new();

    private static bool MarkedContentIgnore(MemberInfo m) =>
        IgnoredMembers.GetOrAdd(m.Module, ReadIgnoredMembers) is { } tokens
            ? tokens.Contains(m.MetadataToken)
            : m.IsDefined(typeof(ContentIgnoreAttribute), inherit: true);

    /// <summary>The metadata tokens of a module's members marked [ContentIgnore]; null when its metadata cannot be read here.</summary>
    private static unsafe HashSet<int>? ReadIgnoredMembers(Module module)
    {
        if (module != module.Assembly.ManifestModule || !module.Assembly.TryGetRawMetadata(out var blob, out var length))
        {
            return null;
        }

        var md = new MetadataReader(blob, length);
        var marked = new HashSet<int>();
        foreach (var handle in md.CustomAttributes)
        {
            var attribute = md.GetCustomAttribute(handle);
            if (IsContentIgnore(md, attribute.Constructor))
            {
                marked.Add(MetadataTokens.GetToken(attribute.Parent));
            }
        }

        return marked;
    }

    private static bool IsContentIgnore(MetadataReader md, EntityHandle constructor)
    {
        StringHandle name, ns;
        if (constructor.Kind == HandleKind.MethodDefinition)
        {
            var type = md.GetTypeDefinition(md.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType());
            (name, ns) = (type.Name, type.Namespace);
        }
        else if (constructor.Kind == HandleKind.MemberReference
            && md.GetMemberReference((MemberReferenceHandle)constructor).Parent is { Kind: HandleKind.TypeReference } parent)
        {
            var type = md.GetTypeReference((TypeReferenceHandle)parent);
            (name, ns) = (type.Name, type.Namespace);
        }
        else
        {
            return false;
        }

        return md.StringComparer.Equals(name, nameof(ContentIgnoreAttribute)) && md.StringComparer.Equals(ns, typeof(ContentIgnoreAttribute).Namespace!);
    }

    // Boxed for the reason the value kinds are (see ValueKinds).
    private static readonly object Plain = true;
    private static readonly object NotPlain = false;
    private static readonly ConcurrentDictionary<Type, object> PlainCache = new();

    /// <summary>True for strings and for value types that hold no object references: they are copied as they are.</summary>
    public static bool IsPlainValue(Type t)
    {
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum || t.IsPointer)
        {
            return true;
        }

        if (!t.IsValueType)
        {
            return false;
        }

        return ReferenceEquals(Plain, PlainCache.GetOrAdd(t, static type =>
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.FieldType == typeof(string) || (f.FieldType != type && !IsPlainValue(f.FieldType)))
                {
                    return NotPlain;
                }
            }

            return Plain;
        }));
    }
}
