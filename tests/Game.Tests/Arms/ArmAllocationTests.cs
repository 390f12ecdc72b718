using System.Numerics;
using JellyReach.Engine;

namespace JellyReach.Game.Tests.Arms;

public sealed class ArmAllocationTests
{
    [Fact]
    public void HangingArms_AllocateNothingPerFrame_OnceWarm()
    {
        // A heavy hero hangs from a ceiling and bobs below it without touching anything: what runs every frame and
        // step is the arms' own work (easing, curve rebuild, node placement, vertex rewrite, pull, line of sight).
        using var rig = new ArmRig(bodyMass: 10f);
        rig.Body.UseGravity = true;
        for (var i = 0; i < 5; i++)
        {
            var angle = MathF.PI * 2f * i / 5f;
            var arm = rig.AddArm(new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0), countH: 12, countR: 8);
            arm._moveCurve = KeyframedCurve.Constant(0.5f);
        }

        rig.Start();
        rig.Wall(new Vector3(0, 30, 0), new Vector3(120, 2, 10), "Ceiling");
        rig.Controller.OnControl(new Vector2(0, 1));
        rig.Host.RunFrames(60);
        rig.Controller.OnControl(Vector2.Normalize(new Vector2(0.3f, 1f)));
        rig.Host.RunFrames(120);
        Assert.Equal(3, rig.Arms.Count(a => a.ConnectedCollider is not null));
        Assert.Contains(rig.Arms, a => a.ConnectedCollider is null);

        var sample = JellyReach.Engine.Hosting.AllocationMeter.Measure(300, _ => rig.Host.RunFrame(1f / 60f));

        Assert.True(sample.IsSteady, sample.ToString());
        Assert.Equal(3, rig.Arms.Count(a => a.ConnectedCollider is not null));
    }
}
