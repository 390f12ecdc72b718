using JellyReach.Engine.Audio;
using JellyReach.Engine.Content;

namespace JellyReach.Engine.Rendering;

/// <summary>
/// Lets content files name the window's file assets by path: textures and sprites (".png"), fonts (".ttf", ".otf")
/// sound clips (".wav", ".ogg", ".mp3", ".flac") and meshes (".obj", see <see cref="ObjMeshReader"/>), for example
/// <c>"Sprite": "Sprites/heart"</c>. Materials are configuration assets and need no registration. Assets are shared,
/// also by copies of templates. Nothing is read from the files here: the window loads them when it
/// first draws or plays them, and a run without a window never touches them (meshes are read when loaded: the
/// simulation may need their shape). A sound clip whose file is missing is only a warning: it plays silent.
/// </summary>
public static class RenderingContent
{
    public static void Register(ContentLibrary library)
    {
        library.RegisterAssetType(static path => new Texture(path), ".png");
        library.RegisterAssetType(static path => new Sprite(path), ".png");
        library.RegisterAssetType(static path => new FontAsset(path), ".ttf", ".otf");
        // A missing sound is no reason to stop the game: the clip stays silent, and the log names its file.
        library.RegisterAssetType([".wav", ".ogg", ".mp3", ".flac"], static f => new AudioClip(f.FullPath), whenMissing: static path => new AudioClip(path));
        library.RegisterAssetType(static path => ObjMeshReader.Read(path), ".obj");
    }
}
