using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace JellyReach.Engine.Content;

/// <summary>
/// Turns a value of a content file into a value of a field's type. One reader serves one file: its
/// <see cref="ids"/> are the objects that file can reference with <c>"#id"</c> (none in a configuration asset).
/// </summary>
internal sealed class ValueReader
{
    private readonly ContentLibrary library;
    private readonly IReadOnlyDictionary<string, SceneObject>? ids;

    public ValueReader(ContentLibrary library, IReadOnlyDictionary<string, SceneObject>? ids)
    {
        this.library = library;
        this.ids = ids;
    }

    /// <summary>
    /// The value of <paramref name="n"/> as a <paramref name="type"/>. <paramref name="current"/> is the field's
    /// value before: an object given for a record sets only the fields it names and keeps the others from it.
    /// </summary>
    public object? Read(ContentNode n, Type type, object? current)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return n.IsNull ? null : Read(n, underlying, null);
        }

        if (library.KindOf(type) == ValueKind.Unsupported || type == typeof(IntPtr) || type == typeof(UIntPtr))
        {
            throw ContentException.At(n, $"a field of type {ValueKinds.Name(type)} cannot be set from content");
        }

        if (n.IsNull)
        {
            if (type.IsValueType)
            {
                throw ContentException.At(n, $"null is not a value for a {ValueKinds.Name(type)}");
            }

            return null;
        }

        if (type == typeof(bool))
        {
            return n.Kind switch
            {
                NodeKind.True => true,
                NodeKind.False => false,
                _ => throw Expected(n, "true or false"),
            };
        }

        if (type == typeof(string))
        {
            return n.IsString ? n.Text : throw Expected(n, "a string");
        }

        if (type == typeof(char))
        {
            return n.IsString && n.Text!.Length == 1 ? n.Text[0] : throw Expected(n, "a string of one character");
        }

        if (type == typeof(float) || type == typeof(double))
        {
            return ReadReal(n, type);
        }

        if (type.IsPrimitive)
        {
            return ReadInteger(n, type);
        }

        if (type == typeof(decimal))
        {
            return n.IsNumber ? decimal.Parse(n.Text!, NumberStyles.Float, CultureInfo.InvariantCulture) : throw Expected(n, "a number");
        }

        if (type.IsEnum)
        {
            return ReadEnum(n, type);
        }

        if (type == typeof(Vector2))
        {
            var v = ReadFloats(n, 2, 2, "x", "y");
            return new Vector2(v[0], v[1]);
        }

        if (type == typeof(Vector3))
        {
            var v = ReadFloats(n, 3, 3, "x", "y", "z");
            return new Vector3(v[0], v[1], v[2]);
        }

        if (type == typeof(Vector4))
        {
            var v = ReadFloats(n, 4, 4, "x", "y", "z", "w");
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        if (type == typeof(Quaternion))
        {
            return ReadRotation(n);
        }

        if (type == typeof(LayerMask) && (n.IsArray || n.IsNumber))
        {
            return ReadLayerMask(n);
        }

        switch (library.KindOf(type))
        {
            case ValueKind.SceneRef:
                return ReadSceneRef(n, type);
            case ValueKind.TemplateHandle:
                return ReadTemplate(n);
            case ValueKind.Curve:
                return ReadCurve(n);
            case ValueKind.Asset:
                return ReadAsset(n, type);
            case ValueKind.Array:
            {
                var element = type.GetElementType()!;
                var items = ReadItems(n, element);
                var array = Array.CreateInstance(element, items.Count);
                for (var i = 0; i < items.Count; i++)
                {
                    array.SetValue(items[i], i);
                }

                return array;
            }

            case ValueKind.List:
                return ReadList(n, type.GetGenericArguments()[0]);
            case ValueKind.Plain:
            case ValueKind.RecordClass:
            case ValueKind.RecordStruct:
                return ReadRecord(n, type, current);
            case ValueKind.Dynamic:
                return ReadDynamic(n, type);
            default:
                throw ContentException.At(n, $"a field of type {ValueKinds.Name(type)} cannot be set from content");
        }
    }

    /// <summary>Sets the members named in <paramref name="obj"/> on <paramref name="target"/>, skipping <paramref name="reserved"/> keys.</summary>
    public void SetMembers(object target, ContentNode obj, string[] reserved)
    {
        var shape = TypeShape.Of(target.GetType());
        foreach (var (key, value) in obj.Members)
        {
            if (Array.IndexOf(reserved, key) >= 0)
            {
                continue;
            }

            var slot = shape.Find(key) ?? throw UnknownMember(value, key, target.GetType(), shape);
            var v = Read(value, slot.Type, slot.Get(target));
            try
            {
                slot.Set(target, v);
            }
            catch (TargetInvocationException e)
            {
                throw ContentException.At(value, $"setting {key} on {target.GetType().Name} failed: {e.InnerException?.Message}", e);
            }
            catch (ArgumentException e)
            {
                throw ContentException.At(value, $"{key} cannot take this value: {e.Message}", e);
            }
        }
    }

    private static ContentException UnknownMember(ContentNode at, string key, Type type, TypeShape shape)
    {
        var similar = shape.Similar(key);
        var hint = similar.Count > 0
            ? $"; did you mean {string.Join(" or ", similar.Select(s => $"\"{s}\""))}?"
            : shape.Ordered.Count == 0 ? "; it has no fields content can set" : $"; its fields are {string.Join(", ", shape.Ordered.Select(m => m.Name))}";
        return ContentException.At(at, $"{type.Name} has no field or settable property \"{key}\"{hint}");
    }

    private static ContentException Expected(ContentNode n, string what) => ContentException.At(n, $"expected {what}, found {n.Describe()}");

    private static object ReadReal(ContentNode n, Type type)
    {
        if (!n.TryGetDouble(out var d))
        {
            throw Expected(n, "a number");
        }

        // A literal beyond the double range (1e309) parses as infinity; nothing in the game can use one.
        if (!double.IsFinite(d))
        {
            throw ContentException.At(n, $"{n.Text} is too large for a number");
        }

        if (type == typeof(double))
        {
            return d;
        }

        var f = (float)d;
        if (float.IsInfinity(f) && !double.IsInfinity(d))
        {
            throw ContentException.At(n, $"{n.Text} is too large for a float");
        }

        return f;
    }

    private static object ReadInteger(ContentNode n, Type type)
    {
        if (!n.IsNumber)
        {
            throw Expected(n, "a whole number");
        }

        if (!decimal.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d != decimal.Truncate(d))
        {
            throw Expected(n, "a whole number");
        }

        try
        {
            return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            var min = type.GetField("MinValue")!.GetValue(null);
            var max = type.GetField("MaxValue")!.GetValue(null);
            throw ContentException.At(n, $"{n.Text} does not fit in a {ValueKinds.Name(type)} ({min} to {max})");
        }
    }

    private static object ReadEnum(ContentNode n, Type type)
    {
        var names = Enum.GetNames(type);
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        IEnumerable<ContentNode> parts;
        if (n.IsString)
        {
            parts = new[] { n };
        }
        else if (n.IsArray && flags)
        {
            parts = n.Items;
        }
        else
        {
            throw Expected(n, flags ? $"a {type.Name} name or a list of names" : $"a {type.Name} name");
        }

        ulong bits = 0;
        foreach (var part in parts)
        {
            if (!part.IsString)
            {
                throw Expected(part, $"a {type.Name} name");
            }

            foreach (var raw in part.Text!.Split(',', StringSplitOptions.TrimEntries))
            {
                var name = names.FirstOrDefault(x => x == raw) ?? names.FirstOrDefault(x => string.Equals(x, raw, StringComparison.OrdinalIgnoreCase));
                if (name is null || (!flags && part.Text.Contains(',')))
                {
                    throw ContentException.At(part, $"\"{raw}\" is not a {type.Name}; it is one of {string.Join(", ", names)}");
                }

                bits |= Convert.ToUInt64(Enum.Parse(type, name), CultureInfo.InvariantCulture);
            }
        }

        return Enum.ToObject(type, bits);
    }

    /// <summary>A list [a, b, ...] or an object {"x": a, ...} of floats; missing object keys read as 0.</summary>
    private static float[] ReadFloats(ContentNode n, int min, int max, params string[] keys)
    {
        var result = new float[max];
        if (n.IsArray)
        {
            if (n.Items.Count < min || n.Items.Count > max)
            {
                var count = min == max ? $"{min}" : $"{min} to {max}";
                throw Expected(n, $"a list of {count} numbers");
            }

            for (var i = 0; i < n.Items.Count; i++)
            {
                result[i] = (float)ReadReal(n.Items[i], typeof(float));
            }

            return result;
        }

        if (n.IsObject)
        {
            foreach (var (key, value) in n.Members)
            {
                var i = Array.FindIndex(keys, k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
                if (i < 0)
                {
                    throw ContentException.At(value, $"unknown key \"{key}\"; use {string.Join(", ", keys)}");
                }

                result[i] = (float)ReadReal(value, typeof(float));
            }

            return result;
        }

        throw Expected(n, $"a list of {max} numbers");
    }

    // Ten turns. Far beyond it a float angle loses its degrees (at 1e29 the turn is noise), and no author means it.
    private const float MaxEulerDegrees = 3600f;

    /// <summary>[x, y, z] as Euler angles in degrees (see <see cref="EulerDegrees"/>), or [x, y, z, w] / {"x"...} as a quaternion.</summary>
    public static Quaternion ReadRotation(ContentNode n)
    {
        if (n.IsArray && n.Items.Count == 3)
        {
            var e = ReadFloats(n, 3, 3, "x", "y", "z");
            if (MathF.Abs(e[0]) > MaxEulerDegrees || MathF.Abs(e[1]) > MaxEulerDegrees || MathF.Abs(e[2]) > MaxEulerDegrees)
            {
                throw ContentException.At(n, string.Format(CultureInfo.InvariantCulture,
                    "Euler angles of ({0}, {1}, {2}) degrees are out of range: each must be within ±{3:#,0} degrees", e[0], e[1], e[2], MaxEulerDegrees));
            }

            return EulerDegrees(e[0], e[1], e[2]);
        }

        if (n.IsArray && n.Items.Count != 4)
        {
            throw Expected(n, "[x, y, z] Euler angles in degrees or an [x, y, z, w] quaternion");
        }

        var q = ReadFloats(n, 4, 4, "x", "y", "z", "w");
        var quat = new Quaternion(q[0], q[1], q[2], q[3]);
        if (quat.LengthSquared() < 1e-12f)
        {
            throw ContentException.At(n, "a rotation quaternion cannot be all zeros");
        }

        if (!float.IsFinite(quat.LengthSquared()))
        {
            throw ContentException.At(n, "a rotation quaternion this large cannot be normalised; write it with components of about 1");
        }

        return Quaternion.Normalize(quat);
    }

    /// <summary>
    /// Euler angles in degrees: the object turns <paramref name="z"/> about the Z axis first, then <paramref name="x"/>
    /// about X, then <paramref name="y"/> about Y (axes of the parent). So [0, 90, 0] turns forward (+Z) to the right (+X).
    /// </summary>
    public static Quaternion EulerDegrees(float x, float y, float z)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(y * toRad, x * toRad, z * toRad);
    }

    private static LayerMask ReadLayerMask(ContentNode n)
    {
        if (n.IsNumber)
        {
            return new LayerMask((uint)ReadInteger(n, typeof(uint)));
        }

        uint bits = 0;
        foreach (var item in n.Items)
        {
            var layer = (int)ReadInteger(item, typeof(int));
            if ((uint)layer > 31)
            {
                throw ContentException.At(item, $"layer {layer} does not exist; layers are 0 to 31");
            }

            bits |= 1u << layer;
        }

        return new LayerMask(bits);
    }

    private KeyframedCurve ReadCurve(ContentNode n)
    {
        if (!n.IsArray)
        {
            throw Expected(n, "a list of keys ([time, value] or {\"time\": ..., \"value\": ...})");
        }

        var keys = new List<(CurveKey Key, bool Auto, ContentNode Node)>();
        foreach (var item in n.Items)
        {
            if (item.IsArray && (item.Items.Count == 2 || item.Items.Count == 4))
            {
                var f = ReadFloats(item, item.Items.Count, 4, "time", "value", "inTangent", "outTangent");
                keys.Add((new CurveKey(f[0], f[1], f[2], f[3]), item.Items.Count == 2, item));
            }
            else if (item.IsObject)
            {
                var key = (CurveKey)ReadRecord(item, typeof(CurveKey), new CurveKey(0f, 0f));
                keys.Add((key, false, item));
            }
            else
            {
                throw Expected(item, "a key: [time, value], [time, value, inTangent, outTangent] or an object");
            }
        }

        keys.Sort((a, b) => a.Key.time.CompareTo(b.Key.time));
        for (var i = 1; i < keys.Count; i++)
        {
            if (keys[i].Key.time == keys[i - 1].Key.time)
            {
                throw ContentException.At(keys[i].Node, $"two keys at time {keys[i].Key.time.ToString(CultureInfo.InvariantCulture)}");
            }
        }

        // [time, value] keys get the smooth tangents AddKey gives: the slope between their neighbours.
        var result = new CurveKey[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            var k = keys[i].Key;
            if (keys[i].Auto && keys.Count > 1)
            {
                var a = keys[Math.Max(0, i - 1)].Key;
                var b = keys[Math.Min(keys.Count - 1, i + 1)].Key;
                var slope = (b.value - a.value) / (b.time - a.time);
                k.inTangent = slope;
                k.outTangent = slope;
            }

            result[i] = k;
        }

        return new KeyframedCurve(result);
    }

    private List<object?> ReadItems(ContentNode n, Type element)
    {
        if (!n.IsArray)
        {
            throw Expected(n, $"a list of {ValueKinds.Name(element)}");
        }

        var items = new List<object?>(n.Items.Count);
        foreach (var item in n.Items)
        {
            items.Add(Read(item, element, null));
        }

        return items;
    }

    private IList ReadList(ContentNode n, Type element)
    {
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), n.Items.Count)!;
        foreach (var item in ReadItems(n, element))
        {
            list.Add(item);
        }

        return list;
    }

    private object ReadRecord(ContentNode n, Type type, object? current)
    {
        if (type.IsValueType && (n.IsArray || n.IsString))
        {
            return ReadStructShorthand(n, type, current);
        }

        if (!n.IsObject)
        {
            throw Expected(n, $"an object with the fields of {ValueKinds.Name(type)}");
        }

        // "type" picks a subclass, unless the record has a field of that name.
        var typeIsMember = TypeShape.Of(type).Find("type") is not null;
        var selects = !typeIsMember && !type.IsValueType;
        var actual = type;
        if (selects && n.Get("type") is { } typeNode)
        {
            actual = library.ResolveType(typeNode, type);
        }
        else if (type.IsAbstract || type.IsInterface)
        {
            throw ContentException.At(n, $"{ValueKinds.Name(type)} is abstract: say which kind with \"type\"");
        }

        object instance;
        if (type.IsValueType)
        {
            instance = current ?? Activator.CreateInstance(type)!;
        }
        else if (current is not null && current.GetType() == actual && library.KindOf(actual) == ValueKind.RecordClass)
        {
            // Start from a copy of the value the field had, so a constructor's shared default is never written to.
            instance = ObjectCloner.CopyValue(library, current)!;
        }
        else
        {
            instance = library.Construct(actual, n);
        }

        SetMembers(instance, n, selects ? TypeKey : Array.Empty<string>());
        return instance;
    }

    private static readonly string[] TypeKey = { "type" };

    /// <summary>
    /// A struct of numbers written as a list in field order ([r, g, b, a]); three numbers for an r, g, b, a struct
    /// leave alpha at 1; "#RRGGBB" or "#RRGGBBAA" for a colour.
    /// </summary>
    private object ReadStructShorthand(ContentNode n, Type type, object? current)
    {
        var slots = TypeShape.Of(type).Ordered;
        var numeric = slots.Count > 0 && slots.All(s => s.Type == typeof(float) || s.Type == typeof(double) || s.Type == typeof(byte) || s.Type == typeof(int));
        var isColour = numeric && (slots.Count == 3 || slots.Count == 4)
            && slots.Select(s => s.Name.ToLowerInvariant()).SequenceEqual(new[] { "r", "g", "b", "a" }.Take(slots.Count));
        if (!numeric)
        {
            throw Expected(n, $"an object with the fields of {ValueKinds.Name(type)}");
        }

        var box = current ?? Activator.CreateInstance(type)!;
        double[] values;
        var alphaDefault = false;
        if (n.IsString)
        {
            if (!isColour || !TryParseHexColour(n.Text!, out values))
            {
                throw Expected(n, isColour ? "a colour \"#RRGGBB\" or \"#RRGGBBAA\" or a list of numbers" : $"a list of {slots.Count} numbers");
            }

            alphaDefault = values.Length == 3;
            values = values.Select(v => slots[0].Type == typeof(byte) || slots[0].Type == typeof(int) ? v : v / 255.0).ToArray();
        }
        else
        {
            alphaDefault = isColour && slots.Count == 4 && n.Items.Count == 3;
            if (n.Items.Count != slots.Count && !alphaDefault)
            {
                throw Expected(n, $"a list of {slots.Count} numbers ({string.Join(", ", slots.Select(s => s.Name))})");
            }

            values = n.Items.Select(i => i.TryGetDouble(out var d) ? d : throw Expected(i, "a number")).ToArray();
        }

        for (var i = 0; i < slots.Count; i++)
        {
            var isByte = slots[i].Type == typeof(byte) || slots[i].Type == typeof(int);
            var v = i < values.Length ? values[i] : alphaDefault ? (isByte ? 255.0 : 1.0) : 0.0;
            slots[i].Set(box, Convert.ChangeType(v, slots[i].Type, CultureInfo.InvariantCulture));
        }

        return box;
    }

    private static bool TryParseHexColour(string s, out double[] values)
    {
        values = Array.Empty<double>();
        if (!s.StartsWith('#') || (s.Length != 7 && s.Length != 9))
        {
            return false;
        }

        var list = new List<double>();
        for (var i = 1; i < s.Length; i += 2)
        {
            if (!byte.TryParse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b))
            {
                return false;
            }

            list.Add(b);
        }

        values = list.ToArray();
        return true;
    }

    private object ReadAsset(ContentNode n, Type type)
    {
        var pathNode = n.IsString ? n : n.IsObject && n.Members.Count == 1 ? n.Get("asset") : null;
        if (pathNode is not null)
        {
            if (!pathNode.IsString)
            {
                throw Expected(pathNode, "a resource path");
            }

            return library.LoadAssetFor(pathNode.Text!, type, pathNode);
        }

        if (n.IsObject && typeof(ConfigAsset).IsAssignableFrom(type))
        {
            // A configuration asset written in place: this field's own, shared with nobody.
            return ReadRecord(n, type, null);
        }

        throw Expected(n, $"an asset reference {{\"asset\": \"path\"}} for a {ValueKinds.Name(type)}");
    }

    private Template ReadTemplate(ContentNode n)
    {
        var pathNode = n.IsString ? n : n.IsObject && n.Members.Count == 1 ? n.Get("template") : null;
        if (pathNode is null || !pathNode.IsString)
        {
            throw Expected(n, "a template path {\"template\": \"Pieces/Wall\"}");
        }

        return library.LoadTemplateForReference(pathNode.Text!, pathNode);
    }

    private object ReadSceneRef(ContentNode n, Type type)
    {
        if (TryReadObjectRef(n, type, out var value))
        {
            return value;
        }

        throw Expected(n, $"a reference to a {ValueKinds.Name(type)}: \"#id\", {{\"ref\": \"id/Child\"}} or {{\"template\": \"path\"}}");
    }

    private bool TryReadObjectRef(ContentNode n, Type type, out object value)
    {
        value = null!;
        if (n.IsObject && n.Members.Count == 1 && n.Get("template") is { } templateNode)
        {
            if (!templateNode.IsString)
            {
                throw Expected(templateNode, "a template path");
            }

            var template = library.LoadTemplateForReference(templateNode.Text!, templateNode);
            value = Adapt(template.Root, type, templateNode);
            return true;
        }

        ContentNode? refNode = null;
        string? refPath = null;
        if (n.IsString && n.Text!.StartsWith('#'))
        {
            refNode = n;
            refPath = n.Text[1..];
        }
        else if (n.IsObject && n.Members.Count == 1 && n.Get("ref") is { } r)
        {
            if (!r.IsString)
            {
                throw Expected(r, "an object id");
            }

            refNode = r;
            refPath = r.Text!.StartsWith('#') ? r.Text[1..] : r.Text;
        }

        if (refPath is null)
        {
            return false;
        }

        if (ids is null)
        {
            throw ContentException.At(refNode!, "references to objects can only be made in scenes and templates");
        }

        value = Adapt(ResolvePath(ids, refPath, refNode!), type, refNode!);
        return true;
    }

    /// <summary>"hero" or "hero/Arm/Tip": the object with that id, then children by name.</summary>
    internal static SceneObject ResolvePath(IReadOnlyDictionary<string, SceneObject> ids, string refPath, ContentNode at)
    {
        var parts = refPath.Split('/');
        if (!ids.TryGetValue(parts[0], out var obj))
        {
            var known = ids.Keys.Where(k => string.Equals(k, parts[0], StringComparison.OrdinalIgnoreCase)).ToList();
            var hint = known.Count > 0 ? $"; did you mean \"{known[0]}\"?" : ids.Count == 0 ? "; the file gives no object an id" : "";
            throw ContentException.At(at, $"no object with id \"{parts[0]}\" in this file{hint}");
        }

        for (var i = 1; i < parts.Length; i++)
        {
            obj = ChildByName(obj, parts[i]) ?? throw ContentException.At(at,
                $"'{obj.Name}' has no child named \"{parts[i]}\" (its children: {ChildNames(obj)})");
        }

        return obj;
    }

    internal static SceneObject? ChildByName(SceneObject parent, string name)
    {
        foreach (var c in parent.Transform.Children)
        {
            if (c.SceneObject.Name == name)
            {
                return c.SceneObject;
            }
        }

        return null;
    }

    internal static string ChildNames(SceneObject o) =>
        o.Transform.ChildCount == 0 ? "none" : string.Join(", ", o.Transform.Children.Select(c => c.SceneObject.Name));

    /// <summary>The object itself, its transform or its first component of the field's type.</summary>
    internal static object Adapt(SceneObject obj, Type type, ContentNode at)
    {
        if (type == typeof(SceneObject) || type == typeof(object))
        {
            return obj;
        }

        foreach (var c in obj.Components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        var has = string.Join(", ", obj.Components.Select(c => c.GetType().Name));
        throw ContentException.At(at, $"'{obj.Name}' has no {ValueKinds.Name(type)} (it has {has})");
    }

    private object ReadDynamic(ContentNode n, Type type)
    {
        if (TryReadObjectRef(n, type, out var value))
        {
            return value;
        }

        if (n.IsObject && n.Members.Count == 1 && n.Get("asset") is { } pathNode && pathNode.IsString)
        {
            return library.LoadAssetFor(pathNode.Text!, type, pathNode);
        }

        if (n.IsArray && type.IsGenericType && type.GetGenericArguments().Length == 1)
        {
            var listType = typeof(List<>).MakeGenericType(type.GetGenericArguments()[0]);
            if (type.IsAssignableFrom(listType))
            {
                return ReadList(n, type.GetGenericArguments()[0]);
            }
        }

        if (n.IsObject && n.Get("type") is not null)
        {
            return ReadRecord(n, type, null);
        }

        throw Expected(n, $"a value for a {ValueKinds.Name(type)}: a reference \"#id\", an {{\"asset\": ...}} or an object with a \"type\"");
    }
}
