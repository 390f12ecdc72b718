namespace JellyReach.Engine;

/// <summary>
/// Keeps a field out of content: files cannot set it and copies made by instantiation do not copy it (the copy keeps
/// what its constructor gave). Put it on fields that hold run-time handles, such as a physics body or a GPU buffer.
/// <see cref="NonSerializedAttribute"/> has the same effect.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentIgnoreAttribute : Attribute
{
}
