using JellyReach.Engine;
using JellyReach.Engine.Rendering;

namespace VelmoraGames;

/// <summary>A rigging tool: lets one skinned mesh use the skeleton of another.</summary>
public class RetargetSkeleton : Component
{
    public SkinnedMeshRenderer from = null!;
    public SkinnedMeshRenderer to = null!;

    /// <summary>Gives <see cref="to"/> the bones of <see cref="from"/>: the same transforms, in the same order.</summary>
    public void Retarget() => to.Bones = (Transform[])from.Bones.Clone();
}
