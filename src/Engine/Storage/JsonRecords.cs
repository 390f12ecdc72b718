using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace JellyReach.Engine.Storage;

/// <summary>
/// Plain records to and from JSON, with field names as keys in declaration order (public fields included).
/// </summary>
/// <remarks>
/// Order: members of a base class come before those of a derived one; within a class, fields and auto-properties
/// keep the order they are declared in, and properties without a backing field follow them. Members of a delegate
/// type (notification handler lists) are never written or read. Floats are written in their shortest round-trip form,
/// and NaN and the infinities as the strings "NaN", "Infinity" and "-Infinity".
/// </remarks>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { InDeclarationOrder } },
    };

    private static readonly HashSet<JsonTypeInfo> Prepared = new();

    /// <summary>
    /// The options for records whose serialisers a source generator wrote (a <see cref="JsonSerializerContext"/>
    /// declared with <c>IncludeFields = true</c> and <c>AllowNamedFloatingPointLiterals</c>): the same keys, key order
    /// and float forms as <see cref="ToJson{T}(T)"/>, without building serialisers by reflection at run time. Get each
    /// record's <see cref="JsonTypeInfo{T}"/> from them once and keep it.
    /// </summary>
    public static JsonSerializerOptions GeneratedOptions(IJsonTypeInfoResolver generated) => new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = generated.WithAddedModifier(InDeclarationOrder),
    };

    /// <summary>The JSON of a record, written by reflection: member names as keys in declaration order.</summary>
    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>The JSON of a record through a generated serialiser (from <see cref="GeneratedOptions"/>).</summary>
    public static string ToJson<T>(T record, JsonTypeInfo<T> typeInfo) => JsonSerializer.Serialize(record, typeInfo);

    /// <summary>
    /// Makes the options (from <see cref="GeneratedOptions"/>), gets the serialiser of each record type from them
    /// and writes a new record of each once, on a worker thread, throwing the text away: the first write of a record
    /// type otherwise pays for setting its serialiser up on the frame that makes it (a won level's save), and the
    /// frame that asks for the preparation pays nothing, not even for the options (making the first options of a
    /// process costs milliseconds). Each type is prepared once per process.
    /// </summary>
    /// <remarks>
    /// A thread of its own rather than the thread pool: the game's start uses no pool thread otherwise, and starting
    /// the pool cost the first scene load milliseconds.
    /// </remarks>
    public static Task PrepareInBackground(Func<JsonSerializerOptions> options, params Type[] recordTypes)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                Prepare(options(), recordTypes);
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = "Jelly Reach records", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return done.Task;
    }

    private static void Prepare(JsonSerializerOptions options, Type[] recordTypes)
    {
        foreach (var type in recordTypes)
        {
            var info = options.GetTypeInfo(type);
            bool first;
            lock (Prepared)
            {
                first = Prepared.Add(info);
            }

            if (first && (info.CreateObject?.Invoke() ?? (type.IsValueType ? Activator.CreateInstance(type) : null)) is { } record)
            {
                JsonSerializer.Serialize(record, info);
            }
        }
    }

    /// <summary>Reads a record; throws <see cref="JsonException"/> for text that is not a valid record of type T.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>Reads a record through a generated serialiser; throws <see cref="JsonException"/> as <see cref="FromJson{T}(string)"/>.</summary>
    public static T? FromJson<T>(string json, JsonTypeInfo<T> typeInfo) => JsonSerializer.Deserialize(json, typeInfo);

    // The default resolver lists all properties before all fields, and a derived class's members before its base's,
    // which would scramble the stored key order of any record that mixes the two or inherits.
    private static void InDeclarationOrder(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object || typeInfo.Properties.Count == 0)
        {
            return;
        }

        // List.Sort is not stable: the original index is the last tie-breaker.
        var members = new List<(JsonPropertyInfo Property, int Depth, int Slot, int Token, int Index)>(typeInfo.Properties.Count);
        foreach (var property in typeInfo.Properties)
        {
            if (typeof(Delegate).IsAssignableFrom(property.PropertyType))
            {
                continue;
            }

            if (property.AttributeProvider is MemberInfo { DeclaringType: { } declaring } member)
            {
                members.Add((property, Depth(declaring), Slot(member, declaring), member.MetadataToken, members.Count));
            }
            else
            {
                members.Add((property, int.MaxValue, int.MaxValue, int.MaxValue, members.Count));
            }
        }

        members.Sort(static (a, b) =>
        {
            var byDepth = a.Depth.CompareTo(b.Depth);
            if (byDepth != 0)
            {
                return byDepth;
            }

            var bySlot = a.Slot.CompareTo(b.Slot);
            if (bySlot != 0)
            {
                return bySlot;
            }

            var byToken = a.Token.CompareTo(b.Token);
            return byToken != 0 ? byToken : a.Index.CompareTo(b.Index);
        });

        typeInfo.Properties.Clear();
        foreach (var entry in members)
        {
            typeInfo.Properties.Add(entry.Property);
        }
    }

    private static int Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }

        return depth;
    }

    // Field definitions are stored in source order, and an auto-property's backing field sits among them where the
    // property was declared, so a field's metadata token gives the position of both. Properties without a backing
    // field have no such position and go after the fields.
    private static int Slot(MemberInfo member, Type declaring)
    {
        if (member is FieldInfo field)
        {
            return field.MetadataToken;
        }

        var backing = declaring.GetField(
            "<" + member.Name + ">k__BackingField",
            BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return backing?.MetadataToken ?? int.MaxValue;
    }
}
