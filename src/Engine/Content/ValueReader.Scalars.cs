/*
 * Converts inline values (numbers, text, enums, vectors, rotations, layer masks) into boxed values
 * of the exact field type. Read picks the method by type; the vector and rotation readers collect
 * their components through ReadFloats, which checks each number with ReadReal, and layer masks go
 * through ReadInteger. Numbers are parsed with the invariant culture where the parsing is done
 * here, so a file reads alike on every machine. The methods keep no state and report bad input as
 * a ContentException at the node concerned.
 */
using System.Globalization;
using System.Numerics;

namespace JellyReach.Engine.Content;

// Values written inline: booleans, text, numbers, enums, vectors, rotations and layer masks.
internal sealed partial class ValueReader
{
    private static object ReadBool(ContentNode n) => n.Kind switch
    {
        NodeKind.True => true,
        NodeKind.False => false,
        _ => throw Expected(n, "true or false"),
    };

    private static string? ReadString(ContentNode n) => n.IsString ? n.Text : throw Expected(n, "a string");

    /// <summary>
    /// Length counts UTF-16 units, so a character that needs a surrogate pair, such as an emoji,
    /// has length 2 and is refused.
    /// </summary>
    private static object ReadChar(ContentNode n) =>
        n.IsString && n.Text!.Length == 1 ? n.Text[0] : throw Expected(n, "a string of one character");

    private static object ReadDecimal(ContentNode n) =>
        n.IsNumber ? decimal.Parse(n.Text!, NumberStyles.Float, CultureInfo.InvariantCulture) : throw Expected(n, "a number");

    /// <summary>
    /// With min equal to max a list must have exactly two numbers, but an object may leave a key
    /// out: {"y": 3} gives (0, 3).
    /// </summary>
    private static object ReadVector2(ContentNode n)
    {
        var v = ReadFloats(n, 2, 2, "x", "y");
        return new Vector2(v[0], v[1]);
    }

    private static object ReadVector3(ContentNode n)
    {
        var v = ReadFloats(n, 3, 3, "x", "y", "z");
        return new Vector3(v[0], v[1], v[2]);
    }

    private static object ReadVector4(ContentNode n)
    {
        var v = ReadFloats(n, 4, 4, "x", "y", "z", "w");
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// The result is a boxed double or a boxed float according to type. Callers unbox it with a
    /// cast, which works for that exact type alone, so the type passed and the cast must agree.
    /// </summary>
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

        // 1e39 is finite as a double but becomes infinity in this cast, so it needs a check of its
        // own.
        var f = (float)d;
        if (float.IsInfinity(f) && !double.IsInfinity(d))
        {
            throw ContentException.At(n, $"{n.Text} is too large for a float");
        }

        return f;
    }

    /// <summary>
    /// Parses through decimal because a double cannot hold every 64-bit integer exactly. The value
    /// decides, not the spelling: 3.0 and 1e3 are whole numbers, 2.5 is not. Text beyond decimal's
    /// range, such as 1e30, fails the parse and gets the same message as a fraction.
    /// </summary>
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
            // ChangeType checks the range: 300 for a byte overflows and is reported with the
            // limits 0 to 255.
            return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            var min = type.GetField("MinValue")!.GetValue(null);
            var max = type.GetField("MaxValue")!.GetValue(null);
            throw ContentException.At(n, $"{n.Text} does not fit in a {ValueKinds.Name(type)} ({min} to {max})");
        }
    }

    /// <summary>
    /// Combines the named values with OR. A [Flags] enum accepts a list, a comma-separated string
    /// or both mixed, and an empty list gives 0; other enums accept one name.
    /// </summary>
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
                // An exact match goes first, so names that differ by case alone stay distinct.
                // Since the text must match a declared name, a number in quotes is refused,
                // although Enum.Parse would accept one.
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
        // Sized by max, so places the file leaves out stay 0: a two-number curve key read with max
        // 4 has tangents of 0.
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
                // Keys match in any case, so "x" and "X" fill the same place and the later one
                // wins.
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

        // Objects arrive here as well and are read as quaternions, not as Euler angles: {"y": 1}
        // becomes (0, 1, 0, 0), a half turn about Y.
        var q = ReadFloats(n, 4, 4, "x", "y", "z", "w");
        var quat = new Quaternion(q[0], q[1], q[2], q[3]);
        // A length under about 1e-6 gives no usable direction, and normalising would divide by
        // nearly zero.
        if (quat.LengthSquared() < 1e-12f)
        {
            throw ContentException.At(n, "a rotation quaternion cannot be all zeros");
        }

        // Components near 1e20 are finite, but their squares overflow a float, so the length would
        // be infinite.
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
        // The parameters are yaw (Y), pitch (X) and roll (Z), hence the order y, x, z.
        return Quaternion.CreateFromYawPitchRoll(y * toRad, x * toRad, z * toRad);
    }

    /// <summary>
    /// A number is the mask itself, while a list names layers: 5 sets layers 0 and 2, [5] sets
    /// layer 5.
    /// </summary>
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
            // The cast turns a negative layer into a huge number, so one comparison covers both
            // ends. Without it, 1u << 32 would wrap round and set layer 0.
            if ((uint)layer > 31)
            {
                throw ContentException.At(item, $"layer {layer} does not exist; layers are 0 to 31");
            }

            bits |= 1u << layer;
        }

        return new LayerMask(bits);
    }
}
