/*
 * Checks the geometry that Image produces when it is partly filled, sliced into borders, or fitted
 * to an aspect ratio. The fill and aspect tests call the static helpers on plain rectangles, while
 * the clamping and slicing tests need a UITestScene that owns the image. Fills are judged by
 * result, through sample points, total area and texture coordinates, so the triangulation behind
 * them may change freely. The slicing test is stricter and fixes the vertex count and the columns
 * the vertices stand in.
 */
using System.Numerics;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.UI;
using Image = JellyReach.Engine.UI.Image;

namespace JellyReach.Engine.Tests.UI;

public sealed class FillTests
{
    /// <summary>
    /// Starts at the origin with side 100, so that dividing a position by 100 gives the texture
    /// coordinate expected there.
    /// </summary>
    private static readonly Rect Square = new(0, 0, 100, 100);

    /// <summary>
    /// NaN needs its own case: it compares false with both bounds, so Math.Clamp would hand it back
    /// unchanged instead of giving 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmount_IsClampedToZeroToOne(float set, float stored)
    {
        using var s = new UITestScene();
        var img = s.Add<Image>("Heart", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        img.FillAmount = set;
        Assert.Equal(stored, img.FillAmount);
    }

    /// <summary>
    /// Start means left, bottom or 12 o'clock, and End means right, top or 6 o'clock. Sample points
    /// sit close to the edge of the fill without touching it. For example, 60 % clockwise ends at
    /// 216 degrees: (36, 12) lies at about 200 degrees and is covered, (10, 40) at about 256 and is
    /// not.
    /// </summary>
    public static TheoryData<string, FillMethod, FillOrigin, bool, float, Vector2[], Vector2[]> Fills => new()
    {
        // name, method, origin, clockwise, amount, points covered, points left empty (square 0..100, y up)
        { "horizontal half from the left", FillMethod.Horizontal, FillOrigin.Start, true, 0.5f, [new(25, 50), new(49, 99)], [new(51, 50), new(75, 1)] },
        { "horizontal quarter from the right", FillMethod.Horizontal, FillOrigin.End, true, 0.25f, [new(90, 50)], [new(70, 50), new(10, 50)] },
        { "vertical 30 % from the bottom", FillMethod.Vertical, FillOrigin.Start, true, 0.3f, [new(50, 20)], [new(50, 40)] },
        { "vertical 30 % from the top", FillMethod.Vertical, FillOrigin.End, true, 0.3f, [new(50, 80)], [new(50, 60)] },
        { "radial quarter clockwise from 12", FillMethod.Radial360, FillOrigin.Start, true, 0.25f, [new(75, 75), new(55, 95)], [new(25, 75), new(75, 25)] },
        { "radial quarter anticlockwise from 12", FillMethod.Radial360, FillOrigin.Start, false, 0.25f, [new(25, 75)], [new(75, 75), new(25, 25)] },
        { "radial quarter clockwise from 6", FillMethod.Radial360, FillOrigin.End, true, 0.25f, [new(25, 25)], [new(75, 25), new(75, 75)] },
        { "radial 60 % clockwise from 12", FillMethod.Radial360, FillOrigin.Start, true, 0.6f, [new(75, 25), new(36, 12)], [new(10, 40), new(25, 75)] },
        { "radial full", FillMethod.Radial360, FillOrigin.Start, true, 1f, [new(1, 99), new(99, 1), new(1, 1), new(49, 99)], [] },
        { "radial empty", FillMethod.Radial360, FillOrigin.Start, true, 0f, [], [new(50, 50), new(75, 75)] },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void FilledGeometry_CoversExactlyTheFilledPart(string name, FillMethod method, FillOrigin origin, bool clockwise, float amount,
        Vector2[] covered, Vector2[] empty)
    {
        var g = new UIGeometry();
        Image.AddFilled(g, Square, method, origin, clockwise, amount);
        foreach (var p in covered)
        {
            Assert.True(g.Covers(p), $"{name}: {p} should be filled");
        }

        foreach (var p in empty)
        {
            Assert.False(g.Covers(p), $"{name}: {p} should be empty");
        }
    }

    [Theory]
    [InlineData(FillMethod.Horizontal)]
    [InlineData(FillMethod.Vertical)]
    [InlineData(FillMethod.Radial360)]
    public void FilledArea_GrowsWithTheAmount_AndTextureFollowsThePositions(FillMethod method)
    {
        // Between those steps a radial fill is not proportional: one eighth covers a triangle of
        // 50 x 50 / 2 = 1250, but one sixteenth covers about 518, not 625.
        var g = new UIGeometry();
        // For a radial fill of a square the area is proportional to the amount at every eighth of a turn (the corners).
        for (var k = 1; k <= 8; k++)
        {
            Image.AddFilled(g, Square, method, FillOrigin.Start, true, k / 8f);
            Assert.Equal(10000f * k / 8f, g.Area(), 1);
            foreach (var v in g.Vertices)
            {
                Assert.Equal(v.Position / 100f, v.Uv);
            }

            // The geometry is reused, so it is emptied to let the next area stand for a single
            // amount.
            g.Clear();
        }
    }

    [Fact]
    public void SlicedImage_KeepsItsBordersAndStretchesTheMiddle_ShrinkingBordersThatDoNotFit()
    {
        using var s = new UITestScene(1080, 1920);
        var img = s.Add<Image>("Panel", new(0.5f), new(0.5f), new(-150, -50), new(150, 50));
        img.Type = ImageType.Sliced;
        img.Sprite = new Sprite("Sprites/panel.png") { Border = new Vector4(20) };
        var g = new UIGeometry();
        img.BuildGeometry(g, new Vector2(60, 60));
        // A grid of three by three cells, each of two triangles with three vertices of their own.
        Assert.Equal(9 * 6, g.Count);
        var xs = g.Vertices.ToArray().Select(v => v.Position.X).Distinct().Order().ToArray();
        var us = g.Vertices.ToArray().Select(v => v.Uv.X).Distinct().Order().ToArray();
        Assert.Equal(new[] { -150f, -130f, 130f, 150f }, xs);
        // A border of 20 on a 60 pixel texture ends at one third, which floats hold only roughly,
        // hence the tolerance.
        Assert.Equal(new[] { 0f, 1f / 3f, 2f / 3f, 1f }, us, new Tolerance(1e-5f));

        // Now 30 wide, less than the two borders' 40, so both shrink by 30/40 to 15 and meet at 0,
        // leaving the middle column no width. The second build must replace the first one's
        // vertices, or the old columns would show up in the list.
        img.RectTransform.SetAnchorsAndOffsets(new(0.5f), new(0.5f), new(-15, -50), new(15, 50));
        img.BuildGeometry(g, new Vector2(60, 60));
        xs = g.Vertices.ToArray().Select(v => v.Position.X).Distinct().Order().ToArray();
        Assert.Equal(new[] { -15f, 0f, 15f }, xs);
    }

    /// <summary>
    /// The aspect is width over height. With 200 x 100 and aspect 1 the height limits the result to
    /// 100 x 100, and the spare 100 of width is split into 50 on either side.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 1f, 50, 0, 100, 100)]
    [InlineData(100, 200, 1f, 0, 50, 100, 100)]
    [InlineData(100, 100, 2f, 0, 25, 100, 50)]
    public void PreserveAspect_FitsTheLargestCentredRectangle(float w, float h, float aspect, float x, float y, float fw, float fh)
    {
        Assert.Equal(new Rect(x, y, fw, fh), Image.FitAspect(new Rect(0, 0, w, h), aspect));
    }

    private sealed class Tolerance(float eps) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= eps;
        /// <summary>
        /// Values within the tolerance must share a hash code, and a constant is the simple way to
        /// guarantee that.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
