/*
 * Sends vibrations through the game's vibration calls and the Android bridge on a desktop host,
 * then reads the two traces they leave: lines in the captured log and shake requests collected
 * from the host's haptics. The list is subscribed before a test body runs, so its order is the
 * order of the calls. No camera is involved; the requests themselves are compared.
 */
using JellyReach.Engine;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;

namespace JellyReach.Game.Tests.Services;

public sealed class VibrationTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly LogCapture log = new();
    private readonly List<CameraShakeRequest> shakes = new();

    public VibrationTests() => DesktopHaptics.Of(host).OnShakeRequested += shakes.Add;

    public void Dispose()
    {
        // A new delegate made from the same list and method equals the one added, so this does
        // remove it.
        DesktopHaptics.Of(host).OnShakeRequested -= shakes.Add;
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void AVibrationOfALengthMadeReady_AllocatesNothing_AndIsStillLoggedAndShaken()
    {
        Vibration.Prepare(host, 40, 150);
        // The log's queue and the shake list take their first items here, as a level's first seconds do.
        Vibration.Vibrate(host, 150);
        // Growing the list inside the measured call would count as an allocation, so the room is
        // made beforehand.
        shakes.Capacity = 64;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Vibration.Vibrate(host, 40);
        // Read before the asserts, whose own allocations would otherwise be counted. The counter
        // covers this thread alone.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.True(log.Has("Vibrate 40 ms"));
        Assert.Equal(2, shakes.Count);
    }

    [Fact]
    public void EveryVibration_BecomesALogLineAndAShakeThatGrowsWithItsLength()
    {
        Vibration.Vibrate(host, 40);
        Vibration.Vibrate(host, 150);
        Vibration.Vibrate(host, 300);
        Vibration.Vibrate(host, new long[] { 0, 100, 50, 200 }, -1);
        Vibration.Vibrate(host);

        Assert.True(log.Has("Vibrate 40 ms") && log.Has("Vibrate 150 ms") && log.Has("Vibrate 300 ms"));
        Assert.True(log.Has("Vibrate 300 ms (pattern 0,100,50,200 repeat -1)"));
        Assert.True(log.Has("Vibrate " + DesktopHaptics.DefaultMilliseconds + " ms"));
        Assert.Equal(5, shakes.Count);
        Assert.True(shakes[0].DurationSeconds < shakes[1].DurationSeconds && shakes[1].DurationSeconds < shakes[2].DurationSeconds);
        Assert.True(shakes[0].Amplitude < shakes[1].Amplitude && shakes[1].Amplitude < shakes[2].Amplitude);
        // The pattern alternates pauses and pulses: 0 off, 100 on, 50 off, 200 on. The pulses add
        // up to 300 ms, so its shake equals that of the plain 300 ms call.
        Assert.Equal(shakes[2], shakes[3]);
        Assert.All(shakes, s => Assert.InRange(s.DurationSeconds, 0.05f, 0.5f));
    }

    [Fact]
    public void Cancel_AsksForTheShakeToStop_AndAZeroLengthShakesNothing()
    {
        Vibration.Cancel(host);
        Vibration.Vibrate(host, 0);

        // The single default request comes from the cancel; the zero-length vibration is logged
        // but adds no request.
        Assert.Equal(new[] { default(CameraShakeRequest) }, shakes);
        Assert.True(log.Has("Vibrate cancel") && log.Has("Vibrate 0 ms"));
        Assert.True(Vibration.HasVibrator());
    }

    [Fact]
    public void TheBridgeStandIn_LogsNamesItDoesNotKnow()
    {
        var missing = new AndroidBridgeClass("org.example.Nothing", host).GetStatic("currentActivity");
        // The call on an unknown class must end in a warning, without an exception or a shake.
        missing.Call("vibrate", 10L);

        Assert.Contains(log.Lines, l => l.StartsWith("WARNING: ", StringComparison.Ordinal) && l.Contains("org.example.Nothing", StringComparison.Ordinal));
        Assert.Empty(shakes);
    }
}
