/*
 * Checks that JSON, image, font and OBJ files in a content folder become working scene objects,
 * shared assets and clear errors. A test writes its files into a temporary folder with Write,
 * calls Install to connect a ContentLibrary to the host, then loads a scene or a single asset.
 * Nothing is drawn: the checks read component properties, object identity, mesh data and the
 * effect of one tap.
 */
using System.Numerics;
using JellyReach.Engine.Content;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.UI;
using Image = JellyReach.Engine.UI.Image;

namespace JellyReach.Engine.Tests.Rendering;

/// <summary>Drawing and screen components written in content files, as level and screen designers write them.</summary>
public sealed class ContentAuthoringTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly EngineHost host = new();

    /// <summary>
    /// The host goes first, so the folder it reads content from outlives it.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// The relative path includes the extension, whereas the content files and Load calls name an
    /// asset without it. Missing subfolders are created, so a test can write to any of them
    /// directly.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(dir.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// RenderingContent.Register is what adds the rendering side to the library, so tests here go
    /// through this method and not through a bare ContentLibrary.
    /// </summary>
    private ContentLibrary Install()
    {
        var library = new ContentLibrary(dir.Path);
        library.Install(host);
        RenderingContent.Register(library);
        return library;
    }

    [Fact]
    public void MeshesMaterialsSpritesAndFonts_LoadFromContent_AndAreSharedByCopies()
    {
        Write("Sprites/dot.png", "not read without a window");
        Write("Fonts/Title.ttf", "not read without a window");
        Write("Materials/Red.json", """{ "type": "Material", "Color": "#FF0000", "Texture": "Sprites/dot" }""");
        Write("Pieces/Box.json", """
            { "name": "Box", "components": [
                { "type": "MeshFilter", "Primitive": "Box" },
                { "type": "MeshRenderer", "SharedMaterial": "Materials/Red", "CastShadows": false } ] }
            """);
        Write("Scenes/Main.json", """
            { "objects": [
                { "template": "Pieces/Box", "id": "a" },
                { "template": "Pieces/Box", "id": "b", "position": [2, 0, 0] },
                { "name": "Canvas", "components": [{ "type": "Canvas", "ReferenceResolution": [540, 960] }], "children": [
                    { "name": "Heart", "components": [
                        { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0.5, 1] },
                        { "type": "Image", "Sprite": "Sprites/dot", "Type": "Filled", "FillMethod": "Radial360", "FillAmount": 0.25,
                          "Color": [1, 0.5, 0.5] },
                        { "type": "Button" } ] },
                    { "name": "Title", "components": [
                        { "type": "RectTransform" },
                        { "type": "TextLabel", "Text": "Level 3", "Font": "Fonts/Title", "FontSize": 72, "Alignment": "UpperLeft" } ] } ] } ] }
            """);
        var library = Install();
        host.LoadScene(0);

        var renderers = new List<MeshRenderer>();
        host.Scene.FindAll(renderers);
        Assert.Equal(2, renderers.Count);
        // Identity matters here, not equality: two objects made from one template must hold the
        // very same material and mesh, and the mesh must also be the one PrimitiveMeshes hands out
        // to everybody.
        Assert.Same(renderers[0].SharedMaterial, renderers[1].SharedMaterial);
        Assert.Same(renderers[0].DrawnMesh, renderers[1].DrawnMesh);
        Assert.Same(PrimitiveMeshes.Shared(PrimitiveShape.Box), renderers[0].DrawnMesh);
        Assert.False(renderers[0].CastShadows);
        var red = renderers[0].SharedMaterial!;
        Assert.Equal(new Engine.Rendering.Color(1, 0, 0), red.Color);
        Assert.EndsWith(Path.Combine("Sprites", "dot.png"), red.Texture!.Path);

        // A copy made at run time has to keep pointing at the shared assets. Had they been cloned,
        // a change to the material would no longer reach the copy.
        var copy = Resources.Of(host).Instantiate(renderers[0].SceneObject);
        Assert.Same(red, copy.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(renderers[0].DrawnMesh, copy.GetComponent<MeshRenderer>()!.DrawnMesh);

        var heart = host.Scene.FindFirst<Image>()!;
        Assert.Equal(0.25f, heart.FillAmount);
        Assert.Equal(new Engine.Rendering.Color(1, 0.5f, 0.5f), heart.Color);
        // Loading the sprite again by the same path returns the instance the scene already uses,
        // so the library keeps what it has loaded.
        Assert.Same(library.Load<Sprite>("Sprites/dot"), heart.Sprite);
        var title = host.Scene.FindFirst<TextLabel>()!;
        Assert.Equal(("Level 3", 72f, TextAlignment.UpperLeft), (title.Text, title.FontSize, title.Alignment));

        // Screens loaded from content lay out and take clicks like any others: the heart covers the left half.
        var clicked = 0;
        heart.GetComponent<Button>()!.OnClick += () => clicked++;
        // On the 540 by 960 screen the heart's anchors cover x from 0 to 270, so a tap at x = 100
        // lands on it. The handler is attached before the frames run.
        host.Pointer.Source = new Tests.UI.TapOncePointer(new Vector2(100, 500));
        host.RunFrames(2);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void ObjMeshes_KeepTheirLook_MirroredIntoOurAxes()
    {
        // In the modelling tool: a triangle facing +Z, its corner (1, 0, 0) on the right for a viewer at +Z.
        Write("Meshes/Tri.obj", """
            # one triangle
            v 0 0 0
            v 1 0 0
            v 0 1 0
            vn 0 0 1
            vt 0 0
            vt 1 0
            vt 0 1
            f 1/1/1 2/2/1 3/3/1
            """);
        Install();
        var mesh = Resources.Of(host).Load<Mesh>("Meshes/Tri");
        Assert.Equal(3, mesh.VertexCount);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // The cross product gives the side the triangle faces. Mirroring x alone would turn the
        // corners into (0,0,0), (−1,0,0), (0,1,0), whose cross product points to −Z, so the loader
        // must also reverse the corner order to keep +Z.
        var face = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
        Assert.True(face.Z > 0, "the triangle no longer faces +Z");
        Assert.Equal(new Vector3(0, 0, 1), mesh.Normals[0]);
        // Seen from +Z looking back along -Z our screen's right is world -X: the corner is still on the right.
        Assert.Contains(new Vector3(-1, 0, 0), v.ToArray());
    }

    [Theory]
    [InlineData("v 0 0 0\nf 1 2 3", "line 2: position 2 does not exist")]
    [InlineData("v 0 0 x", "line 1: 'v' needs a number")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2", "line 3: a face needs at least three corners")]
    public void ABrokenObjFile_IsReportedWithItsFileAndLine(string text, string expected)
    {
        Write("Meshes/Bad.obj", text);
        Install();
        var e = Assert.Throws<ContentException>(() => Resources.Of(host).Load<Mesh>("Meshes/Bad"));
        // The message names the file with its extension, although the asset was asked for without
        // one.
        Assert.Contains("Meshes/Bad.obj", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
