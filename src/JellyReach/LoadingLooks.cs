using JellyReach.Engine.Desktop;
using JellyReach.Engine.Rendering;

namespace JellyReach;

/// <summary>
/// The loading frame the window shows the moment it opens: the sky of the game's rooms (their top colour fading to
/// the fog) and the start screen's title, where the start screen draws it, so the first frame of the game itself
/// only adds the room and the buttons. Kept here rather than read from the content so the frame needs no file but
/// the font; a test holds it to the content (Configs/LevelConfig, Materials/Sky, UI/MainUI's title).
/// </summary>
internal static class LoadingLooks
{
    public static readonly LoadingLook Start = new()
    {
        SkyTop = Color.FromHex("#5FB4EA"),
        SkyBottom = new Color(0.80f, 0.91f, 0.97f),
        Title = "JELLY\nREACH",
        TitleFont = FontAsset.DefaultPath,
        FontSize = 190f,
        LineSpacing = 1f,
        OutlineWidth = 12f,
        TitleColor = Color.FromHex("#FFE45C"),
        OutlineColor = Color.FromHex("#5B2A86"),
        // The title's box runs from 320 to 740 below the top of the 1080 x 1920 screen.
        TitleCentre = 530f,
    };
}
