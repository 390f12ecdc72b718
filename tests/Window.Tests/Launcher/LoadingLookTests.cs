using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Desktop;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.UI;
using VelmoraGames;
using VelmoraGames.Arena;
using VelmoraGames.GamePlay;

namespace JellyReach.Window.Tests.Launcher;

/// <summary>
/// The window's loading frame is the game's own look: its sky is the rooms' sky and its title stands where the
/// start screen draws it, at the same size, so the game's first frame adds the room around it without a jump.
/// Held to the content, which a designer may change.
/// </summary>
public sealed class LoadingLookTests
{
    private static readonly LoadingLook Look = LoadingLooks.Start;

    [Fact]
    public void TheSky_IsTheRoomsSky()
    {
        var library = new ContentLibrary(ContentLibrary.DefaultDirectory);
        RenderingContent.Register(library);
        var config = library.Load<LevelConfig>("Configs/LevelConfig");
        var fog = config.GetFogColor;
        Assert.Equal(config.GetSkybox!.Color, Look.SkyTop);
        Assert.Equal(new Color(fog.X, fog.Y, fog.Z), Look.SkyBottom);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(700, 1400)]
    public void TheTitle_StandsWhereTheStartScreenDrawsIt(int width, int height)
    {
        GameManager.levelManager = null;
        try
        {
            using var host = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = ContentLibrary.DefaultDirectory, ForcedLevel = 1 });
            Screen.Of(host).SetSize(width, height);
            host.LoadScene(0);
            host.RunFrame(1f / 60f);
            UISystem.For(host).LayoutIfChanged();
            var labels = new List<TextLabel>();
            host.Scene.FindAll(labels);
            var title = Assert.Single(labels, l => l.Text == Look.Title);

            Assert.Equal((title.Color, title.OutlineColor, title.LineSpacing), (Look.TitleColor, Look.OutlineColor, Look.LineSpacing));
            Assert.Equal(TextAlignment.MiddleCenter, title.Alignment);
            Assert.Equal(title.Font?.Path ?? FontAsset.DefaultPath, Look.TitleFont);

            // As the screens draw a label: its size scaled by the element's, its block centred on its box.
            var m = title.Transform.LocalToWorldMatrix;
            var scale = new Vector2(m.M21, m.M22).Length();
            var centre = Vector2.Transform(title.RectTransform.Rect.Center, m);
            var s = Look.ScaleFor(width, height);
            Assert.Equal(title.FontSize * scale, Look.FontSize * s, 0.01f);
            Assert.Equal(title.OutlineWidth * scale, Look.OutlineWidth * s, 0.01f);
            Assert.Equal(width * 0.5f, centre.X, 0.5f);
            Assert.Equal(height - centre.Y, Look.TitleCentre * s, 0.5f);
        }
        finally
        {
            GameManager.levelManager = null;
            MineManager.CleareMinesEvent();
        }
    }
}
