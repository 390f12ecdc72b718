using System.Globalization;
using JellyReach.Engine;

namespace JellyReach.Bench;

public sealed partial class LevelsCommand
{
    /// <summary>
    /// What the timed plays of one level allocated in the window (<c>--window</c>), in the simulation's stages of
    /// each frame (all but the drawing: see <see cref="StageAllocations"/>) and in the drawing's, over the frames of
    /// play (after the reload, before the outcome's), as <c>play_alloc_bytes_per_frame</c> counts headless.
    /// </summary>
    private sealed class WindowAllocations
    {
        private readonly List<(long Bytes, int Frame)> simFrames = new();
        private readonly List<(FrameStage Stage, Type? Component, long Bytes)> sites = new(64);
        private readonly List<string> where = new();
        private long simBefore;
        private long drawBefore;
        private long drawBytes;
        private long playFrames;

        public StageAllocations Probe { get; }

        public WindowAllocations() => Probe = new StageAllocations { Sites = sites };

        public void BeginFrame()
        {
            sites.Clear();
            simBefore = Probe.SimulationBytes;
            drawBefore = Probe.DrawingBytes;
        }

        /// <summary>Counts the frame just run when it was a frame of play (<paramref name="frame"/> numbered as the play's).</summary>
        public void EndFrame(bool inPlay, int frame)
        {
            if (!inPlay)
            {
                return;
            }

            playFrames++;
            drawBytes += Probe.DrawingBytes - drawBefore;
            var sim = Probe.SimulationBytes - simBefore;
            if (sim > 0)
            {
                simFrames.Add((sim, frame));
                foreach (var (stage, component, bytes) in sites)
                {
                    where.Add(string.Format(CultureInfo.InvariantCulture, "{0}:{1}{2}:{3}", frame, stage, component is null ? "" : "/" + component.Name, bytes));
                }
            }
        }

        public double SimBytesPerFrame => playFrames == 0 ? 0 : (double)simFrames.Sum(f => f.Bytes) / playFrames;

        public string Format(string level) => string.Format(CultureInfo.InvariantCulture,
            "window level={0} sim_alloc_bytes_per_frame={1:0.0} sim_allocating_frames={2} draw_alloc_bytes_per_frame={3:0.0} play_frames={4} most_allocating={5} sim_allocating={6}",
            level, SimBytesPerFrame, simFrames.Count, playFrames == 0 ? 0 : (double)drawBytes / playFrames, playFrames,
            string.Join(",", simFrames.OrderByDescending(f => f.Bytes).Take(8).Select(f => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", f.Frame, f.Bytes))),
            string.Join(",", where.Take(12)));
    }
}
