using JellyReach.Engine;
using JellyReach.Engine.Desktop;
using JellyReach.Engine.Rendering;

namespace JellyReach.Window.Tests.Desktop;

/// <summary>
/// The window opens before the game's save is read, on the anti-aliasing switch it saved when it last closed; the
/// save's switch, handed over with the host, can still turn multisampling off, never on (that waits for the next
/// start, which the pause screen says).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StartingWindowTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [WindowTheory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void TheSwitchSavedAtClose_OpensTheNextWindow_TheSavesSwitchCanOnlyTurnItOff(bool saved, bool stored, bool drawnMultisampled)
    {
        var options = new DesktopOptions { DataDirectory = temp.Path, Audio = false };
        using (var first = new EngineHost())
        {
            using var window = DesktopWindow.Open(first, options);
            window.AntialiasingChoice = saved;
        }

        Assert.Equal(saved, WindowSettings.Load(temp.File(WindowSettings.FileName), 540, 960).Antialiasing);
        using var host = new EngineHost();
        using var start = StartingWindow.Open(options);
        Assert.Equal(saved, start.Multisampled);
        start.ShowLoadingFrame();
        using var next = start.Attach(host, stored);
        Assert.Equal(drawnMultisampled, RenderWorld.Of(host).Quality.AntialiasingActive);
        Assert.Equal(drawnMultisampled, start.Multisampled);
    }

    [WindowFact]
    public void ClosedBeforeAHostTookIt_TheWindowIsGone_AndAnotherOpens()
    {
        var options = new DesktopOptions { RememberSize = false, Audio = false };
        using (var start = StartingWindow.Open(options, new LoadingLook { Title = "JELLY\nREACH", TitleCentre = 530f }))
        {
            start.ShowLoadingFrame();
            start.ShowLoadingFrame();
            Assert.Equal(2, start.LoadingFrames);
            Assert.NotNull(start.FirstFrameShownUtc);
            Assert.Throws<InvalidOperationException>(() => StartingWindow.Open(options));
        }

        using var host = new EngineHost();
        using var window = DesktopWindow.Open(host, options);
        Assert.True(window.Width > 0);
    }
}
