using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;

namespace JellyReach.Engine.Physics;

/// <summary>
/// Members of Jitter's world (2.13) that its own body and constraint making uses and our pools use the same way. The
/// pools' tests enter kept bodies and constraints and compare them with new ones, so a version that renames one of
/// these fails there.
/// </summary>
internal static class JitterWorldAccess
{
    /// <summary>Jitter's own helper that keeps islands as bodies and constraints come and go (an internal type).</summary>
    internal const string IslandHelper = "Jitter2.Collision.IslandHelper, Jitter2";

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islands")]
    internal static extern ref PartitionedSet<Island> Islands(World world);

    /// <summary>Islands Jitter keeps to hand on to new bodies and the parts of a split island.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    internal static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "AddToActiveList")]
    internal static extern void AddToActiveList(World world, Island island);
}
