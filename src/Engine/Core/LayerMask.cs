/*
 * Packs a set of layers 0 to 31 into one uint that compares by value; FromLayers builds it and
 * Contains tests it.
 */
namespace JellyReach.Engine;

/// <summary>A set of collision layers (bit i set = layer i included).</summary>
public readonly record struct LayerMask(uint Bits)
{
    public static readonly LayerMask All = new(uint.MaxValue);
    public static readonly LayerMask None = new(0);

    /// <summary>
    /// The cast makes a negative layer huge, so one comparison rejects both ends; unchecked, C#
    /// would wrap the shift count and layer 32 would test bit 0.
    /// </summary>
    public bool Contains(int layer) => (uint)layer < 32 && ((Bits >> layer) & 1u) != 0;

    public static LayerMask FromLayers(params int[] layers)
    {
        uint bits = 0;
        foreach (var l in layers)
        {
            if ((uint)l > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(layers), l, "A layer is a number from 0 to 31.");
            }

            // Duplicates change nothing: layers 0, 3, 3 give 0x00000009.
            bits |= 1u << l;
        }

        return new LayerMask(bits);
    }

    public static implicit operator LayerMask(uint bits) => new(bits);

    public override string ToString() => $"0x{Bits:X8}";
}
