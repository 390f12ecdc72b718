namespace JellyReach.Engine;

/// <summary>How a key's weights take part in evaluation.</summary>
[Flags]
public enum WeightedMode
{
    None = 0,
    In = 1,
    Out = 2,
    Both = In | Out,
}

/// <summary>One key of a <see cref="KeyframedCurve"/>: time, value, tangents (value per unit time) and weights.</summary>
public struct CurveKey
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;
    public float inWeight;
    public float outWeight;
    public WeightedMode weightedMode;

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f, float inWeight = 1f / 3f, float outWeight = 1f / 3f,
        WeightedMode weightedMode = WeightedMode.None)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
        this.inWeight = inWeight;
        this.outWeight = outWeight;
        this.weightedMode = weightedMode;
    }
}

/// <summary>
/// A one-dimensional curve of keys sorted by time. Between two keys it is the cubic Hermite segment built from
/// their values and tangents; weighted tangents (when a key says so) make that segment a Bezier curve whose
/// handle lengths are the weights. Before the first key it holds the first value, after the last the last value.
/// </summary>
public sealed class KeyframedCurve
{
    private CurveKey[] keys;
    private int count;

    public KeyframedCurve() => keys = new CurveKey[4];

    public KeyframedCurve(params CurveKey[] keys)
    {
        this.keys = new CurveKey[Math.Max(4, keys.Length)];
        foreach (var k in keys)
        {
            Insert(k);
        }
    }

    /// <summary>A curve with the same value everywhere.</summary>
    public static KeyframedCurve Constant(float value) => new(new CurveKey(0f, value), new CurveKey(1f, value));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static KeyframedCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new KeyframedCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public int Length => count;

    public CurveKey this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return keys[index];
        }
        set
        {
            if ((uint)index >= (uint)count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            keys[index] = value;
            Version++;
        }
    }

    /// <summary>The keys as a copy (allocates; not for per-frame use).</summary>
    public CurveKey[] Keys
    {
        get => keys.AsSpan(0, count).ToArray();
        set
        {
            Clear();
            foreach (var k in value)
            {
                Insert(k);
            }
        }
    }

    /// <summary>Removes every key and keeps the storage.</summary>
    public void Clear()
    {
        count = 0;
        Version++;
    }

    /// <summary>Counts changes to the keys: a reader that caches values of the curve takes them again when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Adds a key sorted by time; a key at an existing time replaces it. Returns its index.</summary>
    public int AddKey(CurveKey key) => Insert(key);

    /// <summary>
    /// Adds a key by time and value with automatic smooth tangents: every key's tangent becomes the slope between
    /// its neighbours (the single neighbour at either end), so a two-key curve is the straight segment between them.
    /// </summary>
    public int AddKey(float time, float value)
    {
        var index = Insert(new CurveKey(time, value));
        for (var i = Math.Max(0, index - 1); i <= Math.Min(count - 1, index + 1); i++)
        {
            SmoothTangents(i);
        }

        return index;
    }

    private void SmoothTangents(int i)
    {
        ref var k = ref keys[i];
        float slope;
        if (count < 2)
        {
            slope = 0f;
        }
        else if (i == 0)
        {
            slope = Slope(keys[0], keys[1]);
        }
        else if (i == count - 1)
        {
            slope = Slope(keys[i - 1], keys[i]);
        }
        else
        {
            slope = Slope(keys[i - 1], keys[i + 1]);
        }

        k.inTangent = slope;
        k.outTangent = slope;
    }

    private static float Slope(in CurveKey a, in CurveKey b)
    {
        var dt = b.time - a.time;
        return dt == 0f ? 0f : (b.value - a.value) / dt;
    }

    private int Insert(CurveKey key)
    {
        Version++;
        var i = 0;
        while (i < count && keys[i].time < key.time)
        {
            i++;
        }

        if (i < count && keys[i].time == key.time)
        {
            keys[i] = key;
            return i;
        }

        if (count == keys.Length)
        {
            Array.Resize(ref keys, keys.Length * 2);
        }

        Array.Copy(keys, i, keys, i + 1, count - i);
        keys[i] = key;
        count++;
        return i;
    }

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        if (count == 0)
        {
            return 0f;
        }

        if (time <= keys[0].time)
        {
            return keys[0].value;
        }

        if (time >= keys[count - 1].time)
        {
            return keys[count - 1].value;
        }

        var hi = 1;
        while (keys[hi].time < time)
        {
            hi++;
        }

        ref readonly var a = ref keys[hi - 1];
        ref readonly var b = ref keys[hi];
        var d = b.time - a.time;
        if (d <= 0f)
        {
            return b.value;
        }

        var outWeighted = (a.weightedMode & WeightedMode.Out) != 0;
        var inWeighted = (b.weightedMode & WeightedMode.In) != 0;
        if (!outWeighted && !inWeighted)
        {
            var s = (time - a.time) / d;
            var s2 = s * s;
            var s3 = s2 * s;
            return (2 * s3 - 3 * s2 + 1) * a.value + (s3 - 2 * s2 + s) * d * a.outTangent + (-2 * s3 + 3 * s2) * b.value + (s3 - s2) * d * b.inTangent;
        }

        return EvaluateWeighted(a, b, time, outWeighted ? a.outWeight : 1f / 3f, inWeighted ? b.inWeight : 1f / 3f);
    }

    private static float EvaluateWeighted(in CurveKey a, in CurveKey b, float time, float wOut, float wIn)
    {
        // Bezier with handles at wOut and 1 - wIn of the segment's width; solve x(u) = time, then return y(u).
        var d = b.time - a.time;
        var x0 = a.time;
        var x1 = a.time + wOut * d;
        var x2 = b.time - wIn * d;
        var x3 = b.time;
        var y0 = a.value;
        var y1 = a.value + wOut * d * a.outTangent;
        var y2 = b.value - wIn * d * b.inTangent;
        var y3 = b.value;

        float lo = 0f, hi = 1f, u = (time - a.time) / d;
        for (var iter = 0; iter < 40; iter++)
        {
            var x = Bezier(x0, x1, x2, x3, u);
            if (MathF.Abs(x - time) < 1e-7f)
            {
                break;
            }

            if (x < time)
            {
                lo = u;
            }
            else
            {
                hi = u;
            }

            u = 0.5f * (lo + hi);
        }

        return Bezier(y0, y1, y2, y3, u);
    }

    private static float Bezier(float p0, float p1, float p2, float p3, float u)
    {
        var v = 1f - u;
        return v * v * v * p0 + 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u * p3;
    }
}
