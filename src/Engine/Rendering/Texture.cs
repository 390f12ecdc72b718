namespace JellyReach.Engine.Rendering;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum TextureFilter
{
    /// <summary>Smooth (bilinear).</summary>
    Bilinear,

    /// <summary>Blocky (nearest pixel).</summary>
    Point,
}

/// <summary>
/// An image file used as a texture, named by its path under the game's content folder (for example
/// "Sprites/heart.png"; an absolute path also works). The window loads it on first use and keeps one copy per path.
/// </summary>
public sealed class Texture
{
    public Texture(string path) => Path = path;

    /// <summary>Path of the image under the content folder, or absolute.</summary>
    public string Path { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Size in pixels once the window has loaded the file; 0 before (and always in a run without a window).</summary>
    public int Width { get; internal set; }

    /// <inheritdoc cref="Width"/>
    public int Height { get; internal set; }

    /// <summary>The window's copy (opaque to everything else).</summary>
    internal object? GpuState { get; set; }

    public override string ToString() => $"Texture '{Path}'";
}

/// <summary>
/// A picture for screens: a texture, optionally only a part of it, and optionally a border for nine-slice stretching.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture) => Texture = texture;

    /// <summary>A sprite showing the whole image at <paramref name="path"/> under the content folder.</summary>
    public Sprite(string path) : this(new Texture(path))
    {
    }

    public Texture Texture { get; }

    /// <summary>
    /// The part of the texture in pixels, measured from the texture's bottom-left corner; an empty rectangle
    /// (the default) means the whole texture.
    /// </summary>
    public Rect PixelRect { get; set; }

    /// <summary>
    /// Nine-slice border in pixels of the sprite: X = left, Y = bottom, Z = right, W = top. Sliced images keep these
    /// strips at their pixel size (scaled by the canvas) and stretch only the middle.
    /// </summary>
    public System.Numerics.Vector4 Border { get; set; }

    public override string ToString() => $"Sprite of '{Texture.Path}'";
}

/// <summary>A TrueType font file under the content folder. The window rasterises it at the sizes the labels need.</summary>
public sealed class FontAsset
{
    /// <summary>The game's default label font, shipped with its licence in content/Fonts.</summary>
    public const string DefaultPath = "Fonts/DejaVuSans-Bold.ttf";

    private static readonly FontAsset DefaultFont = new(DefaultPath);

    public FontAsset(string path) => Path = path;

    /// <summary>The font used by labels that name none.</summary>
    public static FontAsset Default => DefaultFont;

    /// <summary>Path of the .ttf under the content folder, or absolute.</summary>
    public string Path { get; }

    public override string ToString() => $"Font '{Path}'";
}

/// <summary>
/// What a surface looks like: a base colour, an optional texture multiplied into it, and whether the directional
/// light shades it. One material may be shared by many renderers; changing it changes all of them.
/// </summary>
/// <remarks>
/// In content a material is a file of its own, shared by every renderer that names it:
/// <c>content/Materials/Brick.json</c> = <c>{ "type": "Material", "Color": "#B5523B" }</c>, used as
/// <c>"SharedMaterial": "Materials/Brick"</c>.
/// </remarks>
public sealed class Material : Content.ConfigAsset
{
    public Material() => Name = "Material";

    public Material(string name) => Name = name;

    public Material(Color color, string name = "Material")
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }

    /// <summary>Base (diffuse) colour; alpha below 1 is blended.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Optional texture, multiplied by <see cref="Color"/>, sampled with the mesh's texture coordinates.</summary>
    public Texture? Texture { get; set; }

    /// <summary>When true the surface shows its colour as is, with no light or shade.</summary>
    public bool Unlit { get; set; }

    /// <summary>Strength of the light's highlight, 0 (matt) to 1.</summary>
    public float Specular { get; set; }

    /// <summary>How tight the highlight is, 0 (broad) to 1 (a small sharp spot).</summary>
    public float Smoothness { get; set; } = 0.5f;

    /// <summary>Brightness of the glow along the surface's outline as seen from the camera, 0 to 1.</summary>
    public float RimLight { get; set; }

    /// <summary>
    /// How much light seems to pass into the surface, 0 to 1: light wraps past the shadow line and the middle glows,
    /// as in jelly. The surface stays opaque (nothing behind it shows through).
    /// </summary>
    public float Translucency { get; set; }

    /// <summary>
    /// Width in world units of the rounded edge drawn along a box's edges (0: sharp edges). For box meshes, and for
    /// matte materials only (no <see cref="Specular"/>, <see cref="RimLight"/> or <see cref="Translucency"/>).
    /// </summary>
    public float Bevel { get; set; }

    /// <summary>Size in world units of the tiles drawn on the surface, in world space (0: plain). Matte materials only.</summary>
    public float TileSize { get; set; }

    public override string ToString() => AssetPath is null ? $"Material '{Name}'" : $"Material '{AssetPath}'";
}
