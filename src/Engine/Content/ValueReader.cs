/*
 * Reads a node of a content file as a value of a given type and writes such values into objects.
 * Read is the centre: it settles nullable types, refused types and null first, then tries the
 * exact-type, primitive, enum and layer mask readers, and leaves the rest to ReadByKind. Records
 * go through ReadRecord and SetMembers, which calls Read again for each member, so nested data is
 * handled by recursion. The reader holds just the library and the ids of its file, and neither
 * field changes after construction.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace JellyReach.Engine.Content;

/// <summary>
/// Turns a value of a content file into a value of a field's type. One reader serves one file: its
/// <see cref="ids"/> are the objects that file can reference with <c>"#id"</c> (none in a configuration asset).
/// </summary>
internal sealed partial class ValueReader
{
    private readonly ContentLibrary library;
    /// <summary>
    /// Null when the file cannot refer to objects; an empty dictionary means it could, but no
    /// object has an id.
    /// </summary>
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
        // Nullable types are unwrapped before the null check, since null is a proper value for
        // them. The inner read gets no current value, so an object written for a nullable struct
        // starts from the struct's defaults, not from what the field held.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return n.IsNull ? null : Read(n, underlying, null);
        }

        // IntPtr and UIntPtr are primitives, so their kind is Plain and they would end up in
        // ReadInteger; they have to be refused by type.
        if (library.KindOf(type) == ValueKind.Unsupported || type == typeof(IntPtr) || type == typeof(UIntPtr))
        {
            throw CannotSet(n, type);
        }

        // Must stay ahead of the readers below, which expect a node with content and would report
        // null as a wrong form.
        if (n.IsNull)
        {
            return ReadNull(n, type);
        }

        // Has to come before the primitive test: bool, char, float and double are primitives too
        // and would otherwise be read as whole numbers.
        if (ExactTypeReaders.TryGetValue(type, out var read))
        {
            return read(n, type);
        }

        if (type.IsPrimitive)
        {
            return ReadInteger(n, type);
        }

        if (type.IsEnum)
        {
            return ReadEnum(n, type);
        }

        // A mask in any other form, such as an object with its fields, goes on to ReadByKind.
        if (type == typeof(LayerMask) && (n.IsArray || n.IsNumber))
        {
            return ReadLayerMask(n);
        }

        return ReadByKind(n, type, current);
    }

    // Types read the same way wherever they appear; every other type goes by its kind.
    private static readonly Dictionary<Type, Func<ContentNode, Type, object?>> ExactTypeReaders = new()
    {
        [typeof(bool)] = static (n, _) => ReadBool(n),
        [typeof(string)] = static (n, _) => ReadString(n),
        [typeof(char)] = static (n, _) => ReadChar(n),
        [typeof(float)] = ReadReal,
        [typeof(double)] = ReadReal,
        [typeof(decimal)] = static (n, _) => ReadDecimal(n),
        [typeof(Vector2)] = static (n, _) => ReadVector2(n),
        [typeof(Vector3)] = static (n, _) => ReadVector3(n),
        [typeof(Vector4)] = static (n, _) => ReadVector4(n),
        [typeof(Quaternion)] = static (n, _) => ReadRotation(n),
    };

    /// <summary>
    /// Plain here means a struct without references, such as a colour, because strings, primitives
    /// and enums have been dealt with in Read. Such a struct is read like any other record.
    /// </summary>
    private object ReadByKind(ContentNode n, Type type, object? current)
    {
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
                return ReadArray(n, type.GetElementType()!);
            case ValueKind.List:
                return ReadList(n, type.GetGenericArguments()[0]);
            case ValueKind.Plain:
            case ValueKind.RecordClass:
            case ValueKind.RecordStruct:
                return ReadRecord(n, type, current);
            case ValueKind.Dynamic:
                return ReadDynamic(n, type);
            default:
                throw CannotSet(n, type);
        }
    }

    private static ContentException CannotSet(ContentNode n, Type type) =>
        ContentException.At(n, $"a field of type {ValueKinds.Name(type)} cannot be set from content");

    /// <summary>
    /// Null clears a field of a reference type. A value type has no null, and nullable ones have
    /// already been handled in Read.
    /// </summary>
    private static object? ReadNull(ContentNode n, Type type)
    {
        if (type.IsValueType)
        {
            throw ContentException.At(n, $"null is not a value for a {ValueKinds.Name(type)}");
        }

        return null;
    }

    /// <summary>
    /// The element type is known only at run time, so the array is made by reflection and SetValue
    /// unboxes each item into it. Arrays of more than one dimension are Unsupported and do not get
    /// here.
    /// </summary>
    private Array ReadArray(ContentNode n, Type element)
    {
        var items = ReadItems(n, element);
        var array = Array.CreateInstance(element, items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            array.SetValue(items[i], i);
        }

        return array;
    }

    /// <summary>Sets the members named in <paramref name="obj"/> on <paramref name="target"/>, skipping <paramref name="reserved"/> keys.</summary>
    public void SetMembers(object target, ContentNode obj, string[] reserved)
    {
        // Uses the object's runtime type, so members of a subclass chosen with "type" are found as
        // well. Members are set in file order, and an error part way leaves the earlier ones set.
        var shape = TypeShape.Of(target.GetType());
        foreach (var (key, value) in obj.Members)
        {
            if (Array.IndexOf(reserved, key) >= 0)
            {
                continue;
            }

            // An unknown key is an error and is not skipped, so a misspelt name is reported where
            // it stands.
            var slot = shape.Find(key) ?? throw UnknownMember(value, key, target.GetType(), shape);
            // Passing the present value lets a nested object change some fields and keep the
            // others. For a struct, Get returns a boxed copy: Read changes that copy, and nothing
            // reaches the target until Set. The call stands outside the try, so errors in nested
            // values keep their own position.
            var v = Read(value, slot.Type, slot.Get(target));
            try
            {
                slot.Set(target, v);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps whatever a property setter throws, so the useful message is
                // that of the inner exception.
                throw ContentException.At(value, $"setting {key} on {target.GetType().Name} failed: {e.InnerException?.Message}", e);
            }
            catch (ArgumentException e)
            {
                throw ContentException.At(value, $"{key} cannot take this value: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Picks the most helpful hint: names differing by case or leading underscores if there are
    /// any, else the full list of fields, else a note that there are none.
    /// </summary>
    private static ContentException UnknownMember(ContentNode at, string key, Type type, TypeShape shape)
    {
        var similar = shape.Similar(key);
        var hint = similar.Count > 0
            ? $"; did you mean {string.Join(" or ", similar.Select(s => $"\"{s}\""))}?"
            : shape.Ordered.Count == 0 ? "; it has no fields content can set" : $"; its fields are {string.Join(", ", shape.Ordered.Select(m => m.Name))}";
        return ContentException.At(at, $"{type.Name} has no field or settable property \"{key}\"{hint}");
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it be used inside ?? and
    /// conditional expressions.
    /// </summary>
    private static ContentException Expected(ContentNode n, string what) => ContentException.At(n, $"expected {what}, found {n.Describe()}");

    /// <summary>
    /// Works in steps that depend on their order: read the keys, sort them by time, refuse equal
    /// times, then work out tangents from the sorted neighbours.
    /// </summary>
    private KeyframedCurve ReadCurve(ContentNode n)
    {
        if (!n.IsArray)
        {
            throw Expected(n, "a list of keys ([time, value] or {\"time\": ..., \"value\": ...})");
        }

        var keys = new List<KeyRead>(n.Items.Count);
        foreach (var item in n.Items)
        {
            if (item.IsArray && (item.Items.Count == 2 || item.Items.Count == 4))
            {
                // The item's own count is passed as the minimum, so both lengths pass. With two
                // numbers the tangents read as 0 and the Auto flag marks them to be filled in
                // below; with four they are kept as written.
                var f = ReadFloats(item, item.Items.Count, 4, "time", "value", "inTangent", "outTangent");
                keys.Add(new KeyRead(new CurveKey(f[0], f[1], f[2], f[3]), item.Items.Count == 2, item));
            }
            else if (item.IsObject)
            {
                // An object key is not Auto: a tangent it leaves out keeps the value from new
                // CurveKey(0f, 0f) and is not worked out from the neighbours.
                var key = (CurveKey)ReadRecord(item, typeof(CurveKey), new CurveKey(0f, 0f));
                keys.Add(new KeyRead(key, false, item));
            }
            else
            {
                throw Expected(item, "a key: [time, value], [time, value, inTangent, outTangent] or an object");
            }
        }

        // File order does not matter, but both the check for equal times and the slopes below
        // compare adjacent keys, so sorting must come first.
        keys.Sort((a, b) => a.Key.time.CompareTo(b.Key.time));
        for (var i = 1; i < keys.Count; i++)
        {
            // Distinct times also keep the slope below from dividing by zero.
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
                // At either end the key stands in for its missing neighbour. For keys (0, 0), (1,
                // 2) and (3, 3) the slopes are 2/1 = 2 at the first, 3/3 = 1 in the middle and 1/2
                // = 0.5 at the last. A lone key has no neighbour and keeps tangents of 0.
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

    // A class, not a tuple: a list of tuples holding a struct is compiled when the game starts, a list of references
    // runs on the runtime's precompiled shared code.
    private sealed record KeyRead(CurveKey Key, bool Auto, ContentNode Node);

    /// <summary>
    /// Items are read without a current value: a list in a file replaces the old one whole and does
    /// not merge with it item by item.
    /// </summary>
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
        // The element type is known only at run time, so the list is built by reflection and
        // filled through IList; the count passed is its starting capacity.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), n.Items.Count)!;
        foreach (var item in ReadItems(n, element))
        {
            list.Add(item);
        }

        return list;
    }

    /// <summary>
    /// Reads an object as a struct or class in two steps: get an instance to start from, then let
    /// SetMembers write the named members. Members the file leaves out keep what that instance
    /// holds.
    /// </summary>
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
        // When "type" is a real member, or the target is a struct, which has no subclasses, the
        // key selects nothing and SetMembers treats it like any other.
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
            // The box is changed in place by SetMembers. When current came from a slot it is
            // already a copy, so the owner sees the change once the caller sets it back.
            instance = current ?? Activator.CreateInstance(type)!;
        }
        else if (current is not null && current.GetType() == actual && library.KindOf(actual) == ValueKind.RecordClass)
        {
            // Start from a copy of the value the field had, so a constructor's shared default is never written to.
            instance = ObjectCloner.CopyValue(library, current)!;
        }
        else
        {
            // Reached when there is no old value, when "type" names another class than the old
            // value has, or when the class is not a RecordClass; nothing is carried over from the
            // old value.
            instance = library.Construct(actual, n);
        }

        // The selecting "type" key was used above and must be skipped here, or it would be
        // reported as an unknown member.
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
        // The declaration order of the members gives each place in the list its meaning, so
        // reordering a struct's fields changes how existing files read.
        var slots = TypeShape.Of(type).Ordered;
        var numeric = slots.Count > 0 && slots.All(s => s.Type == typeof(float) || s.Type == typeof(double) || s.Type == typeof(byte) || s.Type == typeof(int));
        // A colour is recognised by its member names, r, g, b and perhaps a, in that order and in
        // any case, not by its type.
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
            // Hex pairs give 0 to 255, which byte and int members take as they are; float and
            // double members get 0 to 1, so 80 becomes 128/255, about 0.502. The first member
            // decides for the whole struct.
            if (slots[0].Type != typeof(byte) && slots[0].Type != typeof(int))
            {
                for (var i = 0; i < values.Length; i++)
                {
                    values[i] /= 255.0;
                }
            }
        }
        else
        {
            // Three numbers are enough only for a colour with four members; any other struct needs
            // one number for each member.
            alphaDefault = isColour && slots.Count == 4 && n.Items.Count == 3;
            if (n.Items.Count != slots.Count && !alphaDefault)
            {
                throw Expected(n, $"a list of {slots.Count} numbers ({string.Join(", ", slots.Select(s => s.Name))})");
            }

            // Plain loops over the numbers: the query operators over doubles are compiled when the game starts.
            values = new double[n.Items.Count];
            for (var i = 0; i < values.Length; i++)
            {
                values[i] = n.Items[i].TryGetDouble(out var d) ? d : throw Expected(n.Items[i], "a number");
            }
        }

        for (var i = 0; i < slots.Count; i++)
        {
            var isByte = slots[i].Type == typeof(byte) || slots[i].Type == typeof(int);
            // A missing alpha becomes fully opaque in the member's own scale: [1, 0.5, 0] for a
            // float colour gives a = 1, and "#FF8000" for a byte colour gives a = 255.
            var v = i < values.Length ? values[i] : alphaDefault ? (isByte ? 255.0 : 1.0) : 0.0;
            // ChangeType supplies the exact type the member needs; for byte and int it rounds to
            // the nearest whole number, with halves going to the even one.
            slots[i].Set(box, Convert.ChangeType(v, slots[i].Type, CultureInfo.InvariantCulture));
        }

        return box;
    }

    /// <summary>
    /// Takes # and six or eight hex digits, one pair per channel: "#FF8000" has length 7, so (7 -
    /// 1) / 2 = 3 values, 255, 128 and 0, read from positions 1, 3 and 5. On failure values is
    /// empty.
    /// </summary>
    private static bool TryParseHexColour(string s, out double[] values)
    {
        values = Array.Empty<double>();
        if (!s.StartsWith('#') || (s.Length != 7 && s.Length != 9))
        {
            return false;
        }

        var read = new double[(s.Length - 1) / 2];
        for (var i = 0; i < read.Length; i++)
        {
            if (!byte.TryParse(s.AsSpan(1 + (2 * i), 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b))
            {
                return false;
            }

            read[i] = b;
        }

        values = read;
        return true;
    }

    /// <summary>
    /// The declared type does not say what to build, so the form of the node decides, tried in
    /// turn: object reference, asset path, list, then an object that names its "type".
    /// </summary>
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
            // Serves interfaces such as IReadOnlyList<T>, which a List<T> can fill; a generic type
            // that a List<T> does not fit falls through to the error.
            var listType = typeof(List<>).MakeGenericType(type.GetGenericArguments()[0]);
            if (type.IsAssignableFrom(listType))
            {
                return ReadList(n, type.GetGenericArguments()[0]);
            }
        }

        // "type" is required because an interface or abstract class cannot be constructed itself.
        // No current value is passed, so the result is a new object.
        if (n.IsObject && n.Get("type") is not null)
        {
            return ReadRecord(n, type, null);
        }

        throw Expected(n, $"a value for a {ValueKinds.Name(type)}: a reference \"#id\", an {{\"asset\": ...}} or an object with a \"type\"");
    }
}
