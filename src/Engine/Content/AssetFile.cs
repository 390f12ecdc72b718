namespace JellyReach.Engine.Content;

/// <summary>What a registered asset loader is given: the resource path, the file found for it and the library (to load what the asset needs in turn).</summary>
/// <param name="Path">Resource path as written ("Textures/Hero").</param>
/// <param name="File">The file found, relative to the content folder ("Textures/Hero.png").</param>
/// <param name="FullPath">The same file as an absolute path.</param>
/// <param name="Library">The library doing the load.</param>
public readonly record struct AssetFile(string Path, string File, string FullPath, ContentLibrary Library);
