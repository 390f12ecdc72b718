/*
 * Draws small scenes in a real desktop window and checks the pixels of a screenshot, the log of
 * draws or the window's own state. A test opens a window on the host field, adds scene objects to
 * that same host through the Add helpers, runs frames so that the scene is drawn, and then calls
 * Shoot for a picture. xUnit builds a new instance for each test, so the host and the temporary
 * folder are shared by the helpers but not between tests. Pixel positions passed to AtGame count y
 * up from the bottom, as WorldToScreenPoint does, while the picture's own indexer counts rows down
 * from the top.
 */
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Desktop;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.UI;
using Color = JellyReach.Engine.Rendering.Color;
using Image = JellyReach.Engine.UI.Image;

namespace JellyReach.Window.Tests.Desktop;

/// <summary>
/// xUnit runs the tests of one collection one after another, so no two windows of this collection
/// are open at once because of parallel tests.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowDrawingTests : IDisposable
{
    /// <summary>
    /// Doubles as an expected value: the pie and title checks compare bare pixels with it to prove
    /// that nothing was drawn there.
    /// </summary>
    private static readonly Color Background = new(0.12f, 0.14f, 0.2f);
    private readonly TempFolder temp = new();
    private readonly EngineHost host = new();

    /// <summary>
    /// The tests hold their windows in using declarations or blocks, so a window is closed before
    /// this runs. The host goes next, and the folder that served as data directory goes last, when
    /// nothing built on it is left.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        temp.Dispose();
    }

    /// <summary>
    /// RememberSize is off so that no saved size can change the window: fixed pixel positions such
    /// as (270, 955) hold only for the 540 x 960 window that the test scene asserts. Tests that
    /// need a remembered size or a fixed frame time build their own options instead.
    /// </summary>
    private DesktopWindow OpenWindow() => DesktopWindow.Open(host, new DesktopOptions
    {
        DataDirectory = temp.Path,
        Audio = false,
        RememberSize = false,
        Unthrottled = true,
    });

    /// <summary>
    /// Takes the picture by running one more frame, so each call also moves the game on by a frame.
    /// A test that changes the scene can therefore rely on the picture showing the state set before
    /// the call.
    /// </summary>
    private Picture Shoot(DesktopWindow window, string name)
    {
        var path = temp.File(name);
        // The request has to come before the frame, because it is the frame that follows which
        // writes the file.
        window.RequestScreenshot(path);
        window.RunFrames(1);
        Assert.True(window.LastScreenshotSaved, $"no screenshot written to {path}");
        // The pattern rejects both an unset and an empty variable. With a folder name in it, a
        // copy outlives the temporary folder; a name used again, such as "planned.png" in a loop,
        // overwrites the earlier copy.
        if (Environment.GetEnvironmentVariable("JELLYREACH_SAVE_TEST_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }

        return Picture.Load(path);
    }

    /// <summary>
    /// The camera keeps its default rotation, which looks along +Z. That is why callers place it at
    /// a negative z to see things around the origin, and why a larger z means farther away.
    /// </summary>
    private Camera AddCamera(Vector3 position)
    {
        var cam = new SceneObject("Camera", host);
        cam.Transform.Position = position;
        var c = cam.AddComponent<Camera>();
        c.ClearColor = Background;
        return c;
    }

    /// <summary>
    /// The size is built into the mesh, not into the transform's scale, so world positions on a
    /// face follow directly: a box of depth 1 at z = 3.5 has its near face at z = 3. With no size
    /// given, the default of PrimitiveMeshes.Box applies.
    /// </summary>
    private SceneObject AddBox(string name, Vector3 position, Material material, Vector3? size = null)
    {
        var o = new SceneObject(name, host);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box(size);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// With both offsets zero the element fills exactly the area between its anchors, given as
    /// fractions of the parent. Where the two anchors are equal on an axis the element has no
    /// extent there, and the caller must set SizeDelta afterwards, as the pie and the heart do.
    /// </summary>
    private T AddElement<T>(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax) where T : Graphic, new()
    {
        var o = new SceneObject(name, host);
        // The parent is set before the RectTransform is added, and the world pose is not kept
        // because the anchors alone decide where the element lies.
        o.Transform.SetParent(parent, keepWorldPose: false);
        var rt = o.AddComponent<RectTransform>();
        rt.SetAnchorsAndOffsets(anchorMin, anchorMax, Vector2.Zero, Vector2.Zero);
        return o.AddComponent<T>();
    }

    /// <summary>A wall 3.5 units behind a box, lit from the upper left, under a sky from red at the top to blue below.</summary>
    private Camera AddWallCasterAndSky(Material material)
    {
        var camera = AddCamera(new Vector3(0, 0, -10));
        var sun = new SceneObject("Sun", host);
        // Divided by its z part the direction is (0.8, -0.4, 1), so light moves 0.8 right and 0.4
        // down for each unit of depth. The shadow positions in the tests follow from this ratio,
        // so changing it means working them out again.
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.6f, -0.3f, 0.75f));
        sun.AddComponent<DirectionalLight>().AmbientColor = new Color(0.3f, 0.3f, 0.3f);
        // Only 8 units high, which leaves sky visible above and below it; 14 wide reaches past
        // both sides of the view.
        AddBox("Wall", new Vector3(0, 0, 3.5f), material, new Vector3(14, 8, 1));
        AddBox("Caster", Vector3.Zero, material, new Vector3(1.5f));
        var settings = RenderWorld.Of(host).Settings;
        settings.SkyTop = new Color(0.9f, 0.2f, 0.2f);
        settings.SkyBottom = new Color(0.2f, 0.2f, 0.9f);
        return camera;
    }

    /// <summary>
    /// Compares each colour channel on its own, with the limit included, and ignores alpha. The
    /// tolerance leaves room for rounding and blending; a larger one makes a negated check
    /// stricter, since the pixel must then differ by more.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, Color c, int tolerance = 12)
    {
        var (r, g, b, _) = c.ToBytes();
        return Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
    }

    [WindowFact]
    public void TheKeyLight_ShadowsTheWallBehindABox_AndTheSkyFillsWhatTheSceneLeavesEmpty()
    {
        using var window = OpenWindow();
        var camera = AddWallCasterAndSky(new Material(new Color(0.8f, 0.8f, 0.8f), "Grey"));

        window.RunFrames(2);
        var pic = Shoot(window, "shadow-and-sky.png");

        // The box's shadow falls on the wall 3 units behind it, along the light; the same spot mirrored is lit.
        int Brightness(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            var c = pic.AtGame(p.X, p.Y);
            return c.R + c.G + c.B;
        }

        // The box's centre is the origin and the wall's near face lies at z = 3, so the ray
        // through the centre lands at (3 x 0.8, 3 x -0.4) = (2.4, -1.2). Mirroring x gives a spot
        // at the same height and distance from the camera, which leaves the shadow as the main
        // difference.
        var shadowed = Brightness(new Vector3(2.4f, -1.2f, 3f));
        var lit = Brightness(new Vector3(-2.4f, -1.2f, 3f));
        Assert.True(shadowed < lit * 0.75f, $"the wall in the box's shadow ({shadowed}) is not darker than in the light ({lit})");

        // Above and below the wall: the sky, its top colour at the top of the view and its bottom colour below.
        var top = pic.AtGame(270, 955);
        // Five pixels in from the bottom edge, as the point at 955 is from the top of a view 960
        // high, so each is near one end of the gradient.
        var bottom = pic.AtGame(270, 5);
        Assert.True(top.R > 180 && top.B < 90, $"top of the view {top} is not the sky's top colour");
        Assert.True(bottom.B > 150 && bottom.R < 110, $"bottom of the view {bottom} is not the sky's bottom colour");
    }

    [WindowFact]
    public void TheSkyDrawnBehindTheSolidSurfaces_GivesTheSamePicture_AsTheSkyDrawnFirst()
    {
        using var window = OpenWindow();
        var camera = AddWallCasterAndSky(new Material(new Color(0.8f, 0.8f, 0.8f), "Tiles") { TileSize = 1f, Bevel = 0.1f });
        // Half in front of the sky and half in front of the wall: it blends over both.
        AddBox("Glass", new Vector3(0, 3.6f, 0), new Material(new Color(0.2f, 0.9f, 0.3f, 0.5f), "Glass"), new Vector3(2f));
        // Seen from z = -10, a point at y = 4.4 and z = 0 lines up with y = 4.4 x 13 / 10 = 5.72
        // at the wall's face, above the wall's top edge at 4. What shines through the glass here
        // is therefore sky, not wall.
        var glassOverSky = camera.WorldToScreenPoint(new Vector3(0, 4.4f, 0));

        window.RunFrames(2);
        var behind = Shoot(window, "sky-behind.png");
        // The scene stays the same between the two pictures; only the order of drawing changes, so
        // any differing pixel comes from that order.
        window.SkyAlwaysFirst = true;
        var first = Shoot(window, "sky-first.png");

        Assert.Equal(0, behind.PixelsDifferentFrom(first));
        // The comparison is worth something only if the sky shows, plain and under the glass.
        var top = behind.AtGame(270, 955);
        Assert.True(top.R > 180 && top.B < 90, $"top of the view {top} is not the sky's top colour");
        var tinted = behind.AtGame(glassOverSky.X, glassOverSky.Y);
        // The sky's top colour has little green and the glass has little red, so neither can pass
        // both limits alone. Only a blend of the two does.
        Assert.True(tinted.G > 100 && tinted.R > 100, $"the glass over the sky shows {tinted}, not the sky through green glass");
    }

    [WindowFact]
    public void ABoxFillingTheView_HidesTheSky_AndOneThatLeavesAnyOfItShowing_DrawsIt()
    {
        using var window = OpenWindow();
        AddWallCasterAndSky(new Material(new Color(0.8f, 0.8f, 0.8f), "Grey"));
        var back = AddBox("Backdrop", new Vector3(0, 0, 5f), new Material(new Color(0.3f, 0.6f, 0.4f), "Green"));
        // Replaces the mesh made by AddBox with the shared box, so that one mesh serves all cases
        // and LocalScale alone sets the size, along with the turn and the height.
        back.GetComponent<MeshFilter>()!.SharedMesh = PrimitiveMeshes.Shared(PrimitiveShape.Box);
        // The view at the backdrop is about 9.7 units across and 17.3 high.
        var cases = new (string Name, Vector3 Size, float Turn, float Y, bool SkyShows)[]
        {
            ("wider and taller than the view", new(40, 60, 1), 0f, 0f, false),
            ("turned so its corners reach past the view's sides but not its corners", new(16, 16, 1), 45f, 0f, true),
            ("a little short of the view's top", new(40, 17, 1), 0f, -0.5f, true),
        };

        foreach (var c in cases)
        {
            back.Transform.LocalScale = c.Size;
            back.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, c.Turn * MathUtil.Deg2Rad);
            back.Transform.Position = new Vector3(0, c.Y, 5f);
            // Must be reset in each round, because the round before left it on and the sky would
            // then be drawn whether or not it shows.
            window.SkyAlwaysFirst = false;
            window.RunFrames(1);
            var planned = Shoot(window, "planned.png");
            // Read before SkyAlwaysFirst is switched on, as it must tell what the window decided
            // by itself for the frame just photographed.
            Assert.True(window.SkyDrawn == c.SkyShows, $"{c.Name}: the sky was {(window.SkyDrawn ? "" : "not ")}drawn");
            window.SkyAlwaysFirst = true;
            var first = Shoot(window, "first.png");
            // Guards the decision from the other side: leaving out a sky that does show would
            // differ from the picture that draws it first.
            Assert.True(planned.PixelsDifferentFrom(first) == 0, $"{c.Name}: {planned.PixelsDifferentFrom(first)} pixels differ from the sky drawn first");
        }
    }

    [WindowFact]
    public void ASolidSurfaceWithSeeThroughTexels_ShowsTheSkyThroughThem()
    {
        using var window = OpenWindow();
        var camera = AddCamera(new Vector3(0, 0, -10));
        // The heart picture's corners are fully transparent; the box stands in front of the sky alone.
        var hearts = new Material(Color.White, "Hearts") { Texture = new Texture("Sprites/heart.png"), Unlit = true };
        AddBox("Sign", Vector3.Zero, hearts, new Vector3(4f, 4f, 0.2f));
        var settings = RenderWorld.Of(host).Settings;
        // Both ends of the sky get the same colour, so the expected pixel does not depend on how
        // high the corner lies in the view.
        settings.SkyTop = new Color(0.2f, 0.3f, 0.9f);
        settings.SkyBottom = new Color(0.2f, 0.3f, 0.9f);

        window.RunFrames(2);
        var pic = Shoot(window, "sky-through-texels.png");

        // The sign is 4 x 4 x 0.2, so its near face is at z = -0.1 and its corner at (-2, 2). The
        // point is 0.1 inside that corner: on the box, but over a transparent texel.
        var corner = camera.WorldToScreenPoint(new Vector3(-1.9f, 1.9f, -0.1f));
        var middle = camera.WorldToScreenPoint(new Vector3(0f, -0.2f, -0.1f));
        Assert.True(Near(pic.AtGame(corner.X, corner.Y), settings.SkyTop.Value), $"the sign's see-through corner shows {pic.AtGame(corner.X, corner.Y)}, not the sky");
        // The wide tolerance makes this the harder check: a pixel merely close to the sky's colour
        // also counts as a missing heart. Without it, a sign that was not drawn at all would pass
        // the corner check.
        Assert.False(Near(pic.AtGame(middle.X, middle.Y), settings.SkyTop.Value, 40), $"the sign's middle shows {pic.AtGame(middle.X, middle.Y)}: the heart is missing");
    }

    [WindowFact]
    public void TestScene_ShowsALitBoxInTheMiddle_AHalfFilledBar_ARadialFill_AndText()
    {
        using var window = OpenWindow();
        Assert.Equal((540, 960), (window.Width, window.Height));

        AddCamera(new Vector3(0, 0, -6));
        var sun = new SceneObject("Sun", host);
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.5f, -0.8f, 0.6f));
        var light = sun.AddComponent<DirectionalLight>();
        light.AmbientColor = new Color(0.3f, 0.3f, 0.3f);
        light.Intensity = 0.8f;
        var box = AddBox("Box", Vector3.Zero, new Material(new Color(0.9f, 0.12f, 0.1f), "Red"), new Vector3(1.6f));
        box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(35f * MathUtil.Deg2Rad, -25f * MathUtil.Deg2Rad, 0f);

        var canvasObject = new SceneObject("Canvas", host);
        var canvas = canvasObject.AddComponent<Canvas>();
        // Equal to the window's size, so one canvas unit is one pixel and anchors turn directly
        // into pixels: 0.1 to 0.9 across is 54 to 486.
        canvas.ReferenceResolution = new Vector2(540, 960);
        var track = AddElement<Image>(canvasObject.Transform, "Track", new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.15f));
        track.Color = new Color(0.3f, 0.3f, 0.35f);
        // Has the same anchors as the track and is added after it. The track shows only where the
        // bar is not filled, which is what the colour checks on both sides of the middle rely on.
        var bar = AddElement<Image>(canvasObject.Transform, "Bar", new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.15f));
        bar.Color = new Color(1f, 0.85f, 0.1f);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.5f;
        var pie = AddElement<Image>(canvasObject.Transform, "Pie", new Vector2(0.7f, 0.65f), new Vector2(0.9f, 0.65f));
        pie.RectTransform.SizeDelta = new Vector2(0, 108); // 108 x 108 pixels, centred at (432, 624)
        pie.Color = new Color(0.2f, 0.85f, 0.35f);
        pie.Type = ImageType.Filled;
        pie.FillMethod = FillMethod.Radial360;
        pie.FillAmount = 0.6f;
        var heart = AddElement<Image>(canvasObject.Transform, "Heart", new Vector2(0.1f, 0.65f), new Vector2(0.3f, 0.65f));
        heart.RectTransform.SizeDelta = new Vector2(0, 108);
        heart.Sprite = new Sprite("Sprites/heart.png");
        heart.PreserveAspect = true;
        var title = AddElement<TextLabel>(canvasObject.Transform, "Title", new Vector2(0f, 0.85f), new Vector2(1f, 0.95f));
        title.Text = "Jelly Reach";
        title.FontSize = 64;
        title.Color = Color.White;
        title.OutlineWidth = 3;

        window.RunFrames(2);
        var pic = Shoot(window, "test-scene.png");

        // The box: red in the middle, and lit, so its faces show different shades of red.
        var centre = pic.AtGame(270, 480);
        Assert.True(centre.R > 90 && centre.G < 70 && centre.B < 70, $"centre pixel {centre} is not red");
        var shades = new List<int>();
        // Samples an 11 x 11 grid, 20 pixels apart. Only points whose red is more than twice the
        // green and the blue count as box, which leaves out the bluish background around its
        // turned outline.
        for (var dy = -100; dy <= 100; dy += 20)
        {
            for (var dx = -100; dx <= 100; dx += 20)
            {
                var p = pic.AtGame(270 + dx, 480 + dy);
                if (p.R > 40 && p.R > 2 * p.G && p.R > 2 * p.B)
                {
                    shades.Add(p.R);
                }
            }
        }

        Assert.True(shades.Count >= 40, $"the box covers only {shades.Count} of 121 points around the middle");
        // A single flat colour would give a spread near zero. Faces turned differently to the sun
        // differ by more than 25 in red.
        Assert.True(shades.Max() - shades.Min() > 25, $"the box's faces look the same ({string.Join(", ", shades)}): not lit");

        // The bar covers 54..486 px across and 96..144 px up; half filled from the left.
        Assert.True(Near(pic.AtGame(100, 120), bar.Color), $"left of the bar is {pic.AtGame(100, 120)}");
        // The fill ends at the middle of 54 and 486, which is x = 270. Points 10 pixels to either
        // side of it pin the edge down.
        Assert.True(Near(pic.AtGame(260, 120), bar.Color), $"just left of the middle is {pic.AtGame(260, 120)}");
        Assert.True(Near(pic.AtGame(280, 120), track.Color), $"just right of the middle is {pic.AtGame(280, 120)}");
        Assert.True(Near(pic.AtGame(440, 120), track.Color), $"right of the bar is {pic.AtGame(440, 120)}");

        // The pie: 60 % clockwise from 12 o'clock, so 2 o'clock is filled and 10 o'clock is not.
        Assert.True(Near(pic.AtGame(432 + 30, 624 + 20), pie.Color), $"2 o'clock of the pie is {pic.AtGame(462, 644)}");
        Assert.True(Near(pic.AtGame(432 - 30, 624 + 20), Background), $"10 o'clock of the pie is {pic.AtGame(402, 644)}");

        // The title draws white glyphs in its band, centred across the screen (glyph side bearings allow a few pixels).
        var bright = 0;
        // Start values are the wrong way round on purpose, so that the first bright pixel sets
        // both. The band's rows, 816 to 911, are the title's anchors 0.85 and 0.95 times 960.
        int leftmost = 540, rightmost = 0;
        for (var y = 816; y < 912; y++)
        {
            for (var x = 0; x < 540; x++)
            {
                var p = pic.AtGame(x, y);
                if (p.R > 200 && p.G > 200 && p.B > 200)
                {
                    bright++;
                    leftmost = Math.Min(leftmost, x);
                    rightmost = Math.Max(rightmost, x);
                }
            }
        }

        Assert.True(bright > 500, $"only {bright} text pixels in the title band");
        Assert.True(Near(pic.AtGame(10, 864), Background), "the title spills to the screen's edge");
        // The last column is 539, so 539 - rightmost is the free space on the right. With text
        // from 100 to 435, for example, the margins are 100 and 104, a difference of 4.
        Assert.True(Math.Abs(leftmost - (539 - rightmost)) <= 12, $"the title runs from {leftmost} to {rightmost}: not centred");
    }

    /// <summary>
    /// Only the flag of the axis along which the box is moved is checked; the other one is ignored,
    /// since a box centred on an axis covers both of its halves.
    /// </summary>
    public static TheoryData<string, Vector3, bool, bool> Placements => new()
    {
        // name, position, expect on the right half (else left), expect on the upper half (else lower)
        { "plus X", new Vector3(2f, 0f, 0f), true, false },
        { "minus X", new Vector3(-2f, 0f, 0f), false, false },
        { "plus Y", new Vector3(0f, 2.5f, 0f), false, true },
    };

    [WindowFact]
    public void ABox_AppearsWhereTheAxesSay_PlusXOnTheRight_PlusYAbove()
    {
        using var window = OpenWindow();
        AddCamera(new Vector3(0, 0, -8));
        var white = new Material(Color.White) { Unlit = true };
        foreach (var (name, position, right, up) in Placements.Select(r => ((string)r[0], (Vector3)r[1], (bool)r[2], (bool)r[3])))
        {
            var box = AddBox(name, position, white, new Vector3(0.8f));
            window.RunFrames(1);
            var pic = Shoot(window, $"axes-{name.Replace(' ', '-')}.png");
            int left = 0, rightCount = 0, top = 0, bottom = 0;
            for (var y = 0; y < pic.Height; y += 2)
            {
                for (var x = 0; x < pic.Width; x += 2)
                {
                    // The material is unlit white, so its pixels keep nearly full brightness and
                    // the dark background cannot reach the limit. Sampling every second pixel both
                    // ways still leaves well over the 50 hits required.
                    if (pic[x, y].R > 240 && pic[x, y].G > 240)
                    {
                        if (x < pic.Width / 2) { left++; } else { rightCount++; }
                        // Rows count from the top here, so a small y is the upper half, the
                        // opposite of AtGame.
                        if (y < pic.Height / 2) { top++; } else { bottom++; }
                    }
                }
            }

            if (Math.Abs(position.X) > 0)
            {
                Assert.True(right ? rightCount > 50 && left == 0 : left > 50 && rightCount == 0, $"{name}: {left} white px left, {rightCount} right");
            }
            else
            {
                Assert.True(up ? top > 50 && bottom == 0 : bottom > 50 && top == 0, $"{name}: {top} white px up, {bottom} down");
            }

            // Where the camera says the box is, it is: picking and drawing agree.
            var cam = Camera.MainOf(host)!;
            var s = cam.WorldToScreenPoint(position);
            Assert.True(pic.AtGame(s.X, s.Y).R > 240, $"{name}: nothing drawn at the projected point {s}");
            // The box has to be gone before the next placement is photographed: left in place, the
            // one at plus X would put white on the right half and break the check for minus X.
            SceneObject.Destroy(box);
            window.RunFrames(1);
        }
    }

    [WindowFact]
    public void AMeshRewrittenInPlace_ShowsItsNewShape_WithoutRebuildingOrAllocating()
    {
        using var window = OpenWindow();
        AddCamera(new Vector3(0, 0, -6));
        var mesh = new Mesh("Strip");
        // The strip spans x from -1.4 to -0.6, so its middle covers the left spot at -1, while the
        // right spot at 1 is bare.
        mesh.SetVertices([new(-1.4f, -0.4f, 0), new(-1.4f, 0.4f, 0), new(-0.6f, 0.4f, 0), new(-0.6f, -0.4f, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        mesh.RecalculateNormals();
        var o = new SceneObject("Strip", host);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.White) { Unlit = true };

        var cam = Camera.MainOf(host)!;
        var leftSpot = cam.WorldToScreenPoint(new Vector3(-1f, 0, 0));
        var rightSpot = cam.WorldToScreenPoint(new Vector3(1f, 0, 0));
        window.RunFrames(1);
        var before = Shoot(window, "mesh-before.png");
        Assert.True(before.AtGame(leftSpot.X, leftSpot.Y).R > 240, "the strip is not on the left at first");
        Assert.True(before.AtGame(rightSpot.X, rightSpot.Y).R < 100, "something is already on the right");
        // Kept to compare by reference at the end: the same object after all the rewriting shows
        // that the mesh's GPU side was updated and not replaced.
        var gpu = mesh.GpuState;
        Assert.NotNull(gpu);

        // Move every vertex 2 units right, in place, each frame a little more, then settle on the final shape.
        void Shift(float dx)
        {
            // Writes straight into the mesh's own vertices and creates no new array. The window
            // learns of the change only through MarkVerticesChanged, so that call must follow the
            // loop.
            var v = mesh.Vertices;
            for (var i = 0; i < v.Length; i++)
            {
                v[i].X += dx;
            }

            mesh.MarkVerticesChanged();
        }

        for (var f = 0; f < 10; f++)
        {
            // A shift of zero still marks the vertices as changed, so the upload runs while the
            // strip stays where it is.
            Shift(0f); // warm up the upload path (its first call sets up native glue once)
            window.RunFrames(1);
        }

        // 40 shifts of 0.05 add up to 2 units, which moves the strip to 0.6 to 1.4. Being 0.8
        // wide, it covers the right spot for any total between 1.6 and 2.4, so small rounding
        // errors do not matter.
        var allocated = JellyReach.Engine.Hosting.AllocationMeter.Measure(40, _ =>
        {
            Shift(0.05f);
            window.RunFrames(1);
        });
        var after = Shoot(window, "mesh-after.png");
        Assert.True(after.AtGame(rightSpot.X, rightSpot.Y).R > 240, "the rewritten strip is not on the right");
        Assert.True(after.AtGame(leftSpot.X, leftSpot.Y).R < 100, "the old shape is still on the left");
        Assert.Same(gpu, mesh.GpuState);
        Assert.True(allocated.IsSteady, allocated.ToString());
    }

    [WindowFact]
    public void ARingSkinnedTube_IsDrawnAndShadowedWhereItsNodesStand_WithoutItsVerticesBeingUploaded()
    {
        using var window = OpenWindow();
        var camera = AddCamera(new Vector3(0, 0, -10));
        var sun = new SceneObject("Sun", host);
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.6f, -0.3f, 0.75f));
        sun.AddComponent<DirectionalLight>().AmbientColor = new Color(0.3f, 0.3f, 0.3f);
        AddBox("Wall", new Vector3(0, 0, 1.5f), new Material(new Color(0.8f, 0.8f, 0.8f), "Grey"), new Vector3(14, 8, 1));

        // Its vertices all sit at the origin: only the node frames can put the tube anywhere. Glossy, as jelly is.
        var tube = TestMeshes.RingTube(sides: 8, rings: 2);
        var skin = tube.RingSkin!;
        var o = new SceneObject("Tube", host);
        o.AddComponent<MeshFilter>().SharedMesh = tube;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.9f, 0.1f, 0.1f), "Jelly") { Specular = 0.5f };

        // Sets both node frames, and it must run before the frame that is to show the pose. The
        // mesh itself is never touched here.
        void Stand(float x, float lean)
        {
            // A tube of radius 0.4 from y = -1 to 1 at x, its top pushed sideways by lean.
            skin.SetFrame(0, new RingFrame(new Vector3(x, -1f, 0f), Vector3.UnitX, Vector3.UnitZ, 0.4f));
            skin.SetFrame(1, new RingFrame(new Vector3(x + lean, 1f, 0f), Vector3.UnitX, Vector3.UnitZ, 0.4f));
        }

        // Asks for red to stand out by a ratio plus 20, so the grey wall, with its three channels
        // about equal, fails whether lit or in shadow.
        bool Red((byte R, byte G, byte B, byte A) p) => p.R > 2 * p.G + 20 && p.R > 2 * p.B + 20;
        (byte R, byte G, byte B, byte A) At(Picture pic, Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return pic.AtGame(p.X, p.Y);
        }

        // The spot on the wall where the tube standing at x = 1.5 throws its shadow (along the light, 0.8 right
        // and 0.4 down per unit of depth); the tube on the left leaves it lit.
        var shadowSpot = new Vector3(2.6f, -0.8f, 1f);
        Stand(-1.5f, 0f);
        window.RunFrames(2);
        var left = Shoot(window, "ring-skin-left.png");
        Assert.True(Red(At(left, new Vector3(-1.5f, 0f, -0.4f))), $"no tube on the left: {At(left, new Vector3(-1.5f, 0f, -0.4f))}");
        Assert.False(Red(At(left, new Vector3(1.5f, 0f, -0.4f))), "a tube on the right already");
        var gpu = tube.GpuState;
        Assert.NotNull(gpu);

        // Bent over to the right, each frame a little more (warming up the path), then standing at x = 1.5.
        for (var f = 0; f < 10; f++)
        {
            Stand(-1.5f, 0.1f * f);
            window.RunFrames(1);
        }

        var allocated = JellyReach.Engine.Hosting.AllocationMeter.Measure(20, f =>
        {
            // The lean switches between 0 and 0.02, so the frames differ from one step to the next
            // and the measured path has a real change to draw each time.
            Stand(1.5f, 0.02f * (f % 2));
            window.RunFrames(1);
        });
        // The last measured step may have left a lean, so the pose is set again before the
        // picture.
        Stand(1.5f, 0f);
        window.RunFrames(1);
        var right = Shoot(window, "ring-skin-right.png");
        Assert.True(Red(At(right, new Vector3(1.5f, 0f, -0.4f))), $"no tube on the right: {At(right, new Vector3(1.5f, 0f, -0.4f))}");
        Assert.False(Red(At(right, new Vector3(-1.5f, 0f, -0.4f))), "the tube is still on the left");
        // Compares the same wall spot in two pictures, with the tube away from it and next to it,
        // so the only thing that changed is the shadow.
        var lit = At(left, shadowSpot);
        var shadowed = At(right, shadowSpot);
        Assert.True(shadowed.R + shadowed.G + shadowed.B < 0.75f * (lit.R + lit.G + lit.B), $"the tube's shadow is not where it stands: {shadowed} against {lit} lit");

        // Drawn from its frames alone: the window neither read its vertices (they lag behind) nor rebuilt its copy.
        Assert.True(skin.VerticesStale);
        Assert.Same(gpu, tube.GpuState);
        Assert.True(allocated.IsSteady, allocated.ToString());
    }

    [WindowFact]
    public void MeshesThatCannotReachTheView_AreNotDrawn_AndEveryOneThatCanIs()
    {
        // Works from a log of draws, since a picture cannot tell a mesh that was skipped from one
        // that was drawn out of sight.
        using var window = OpenWindow();
        AddCamera(new Vector3(0, 0, -8));
        var grey = new Material(new Color(0.6f, 0.6f, 0.6f));
        // name, position, size, drawn: the view is about 2.6 wide either side at z = 0 and ends 1,000 ahead.
        (string Name, Vector3 Position, float Size, bool Drawn)[] boxes =
        [
            ("ahead", new Vector3(0f, 0f, 0f), 0.8f, true),
            ("over the right edge", new Vector3(3f, 0f, 0f), 2f, true),
            ("round the camera", new Vector3(0f, 0f, -8f), 30f, true),
            ("behind the camera", new Vector3(0f, 0f, -12f), 0.8f, false),
            ("far to the right", new Vector3(40f, 0f, 0f), 0.8f, false),
            ("under the view", new Vector3(0f, -30f, 0f), 0.8f, false),
            ("beyond the far end", new Vector3(0f, 0f, 5000f), 0.8f, false),
        ];
        foreach (var b in boxes)
        {
            AddBox(b.Name, b.Position, grey, new Vector3(b.Size));
        }

        window.RunFrames(1);
        var log = new SceneDrawLog();
        // Covers the next frame only, so it is set between the frame that settles the scene and
        // the one to be recorded.
        window.LogNextSceneFrame(log);
        window.RunFrames(1);

        Assert.True(log.Complete);
        // Boxes are recognised by position, so the positions in the table must all differ and must
        // reach the draw unchanged, as the comparison is exact.
        var drawn = log.Draws.Select(d => d.World.Translation).ToList();
        foreach (var b in boxes)
        {
            Assert.True(b.Drawn == drawn.Contains(b.Position), $"the box {b.Name} was {(b.Drawn ? "not " : "")}drawn");
        }

        // Rejects what the loop above lets pass: a box drawn twice, or a draw at a position that
        // is not in the table.
        Assert.Equal(boxes.Count(b => b.Drawn), drawn.Count);
    }

    [WindowFact]
    public void Fullscreen_SwitchedOnAndOff_RestoresTheExactWindowSize()
    {
        using var window = OpenWindow();
        window.RunFrames(1);
        var size = (window.Width, window.Height);
        window.ToggleFullscreen();
        window.RunFrames(2);
        Assert.True(window.IsFullscreen);
        window.ToggleFullscreen();
        window.RunFrames(2);
        Assert.False(window.IsFullscreen);
        Assert.Equal(size, (window.Width, window.Height));
        // The host's Screen is checked as well, because game code reads the size there and it has
        // to follow the window back.
        Assert.Equal(size, (Screen.Of(host).Width, Screen.Of(host).Height));
    }

    [WindowFact]
    public void TheWindowSize_IsRememberedInTheDataFolder_NeverTheFullscreenSize()
    {
        var options = new DesktopOptions { DataDirectory = temp.Path, Audio = false, Unthrottled = true };
        var settings = temp.File(WindowSettings.FileName);
        // Written before the window opens, into the folder given as DataDirectory, so that the
        // opening itself has a size to read.
        File.WriteAllText(settings, """{ "width": 600, "height": 800 }""");
        using (var window = DesktopWindow.Open(host, options))
        {
            window.RunFrames(1);
            Assert.Equal((600, 800), (window.Width, window.Height));
            window.ToggleFullscreen();
            window.RunFrames(1);
        }

        // Loaded only after the block has closed the window. The fallback of 1 x 1 matches nothing
        // expected, so a missing or rejected file cannot pass for a remembered size.
        var saved = WindowSettings.Load(settings, 1, 1);
        Assert.Equal((600, 800), (saved.Width, saved.Height));
    }

    [WindowFact]
    public void WithAFixedFrameTime_TheWindowStepsTheGameExactlyAsAHeadlessRunDoes()
    {
        // The loader adds nothing, which leaves the clock, added after the load, as the only
        // object the test puts into the scene.
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
        var deltas = new List<float>();
        new SceneObject("clock", host).AddComponent(new FrameClock(deltas));
        var options = new DesktopOptions
        {
            DataDirectory = temp.Path,
            Audio = false,
            RememberSize = false,
            Unthrottled = true, // frames as fast as the machine draws: the measured frame time would not be 1/60
            FixedFrameSeconds = 1f / 60f,
            MaxFrames = 12,
        };
        using (var window = DesktopWindow.Open(host, options))
        {
            // Run returns by itself after MaxFrames frames, with 0 as its result, so the test
            // needs no one to close the window.
            Assert.Equal(0, window.Run());
        }

        Assert.Equal(12, deltas.Count);
        // Exact equality is intended: the step must be the very float given in the options, not a
        // measured time close to it.
        Assert.All(deltas, d => Assert.Equal(1f / 60f, d));
    }

    /// <summary>
    /// Notes one delta per OnFrame call in the list it shares with the test, so the list's length
    /// is also the number of frames stepped.
    /// </summary>
    private sealed class FrameClock(List<float> deltas) : Component
    {
        protected internal override void OnFrame() => deltas.Add(Host.Time.CurrentDeltaTime);
    }
}
