namespace JellyReach.Engine.Content;

/// <summary>
/// Marks an engine class as plain data that content files write in place, like a game record: an animation clip on
/// its player, a motion on its animator. Other engine classes (meshes, materials, sounds) are shared assets named by
/// path. Every copy made by instantiation gets its own copy of a record.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentRecordAttribute : Attribute
{
}
