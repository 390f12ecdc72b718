/*
 * Runs a crowded physics scene from a seed and reduces the final poses to a hash, to prove that
 * equal seeds end in equal bits. The test compares runs inside its own process, then starts this
 * same assembly as a child with the hash command. In the child, Main runs the scene and prints the
 * hash, which the parent reads from standard output. The scene must therefore draw its variation
 * from the seed alone, and standard output must carry nothing but the hash.
 */
using System.Diagnostics;
using System.Numerics;
using JellyReach.Engine.Physics;

namespace JellyReach.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    /// <summary>
    /// Shared by the parent, which passes it, and Main, which checks for it, so the two cannot
    /// drift apart.
    /// </summary>
    internal const string HashCommand = "physics-determinism-hash";

    [Fact]
    public void SameSceneAndSeed_EndBitIdentical_InThisProcessAndInFreshProcesses()
    {
        var first = DeterminismScene.RunAndHash(seed: 7);
        var second = DeterminismScene.RunAndHash(seed: 7);
        var otherSeed = DeterminismScene.RunAndHash(seed: 8);

        Assert.Equal(first, second);
        // Shows that the hash responds to the scene; a constant would pass the equality checks.
        Assert.NotEqual(first, otherSeed);

        // Jitter's regular solver orders contact pairs by a hash seeded per process, so the real check needs other
        // processes: this test assembly runs the same scene when started with the hash command.
        Assert.Equal(first, RunInFreshProcess(seed: 7));
        Assert.Equal(first, RunInFreshProcess(seed: 7));
    }

    private static string RunInFreshProcess(int seed)
    {
        // The dotnet command line sets this variable to its own executable; without a usable
        // value, the one found on the PATH is started.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = "dotnet";
        }

        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // exec and the assembly path are consumed by dotnet, so Main receives just the command and
        // the seed.
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(DeterminismTests).Assembly.Location);
        start.ArgumentList.Add(HashCommand);
        start.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));

        using var child = JellyReach.Engine.Hosting.ChildProcess.Start(start);
        var process = child.Process;
        // Both streams are drained while the child runs: if one pipe filled up unread, the child
        // would block on writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the child process did not finish within 2 minutes");
        Assert.True(process.ExitCode == 0, $"child process exit code {process.ExitCode}: {errors.Result}");
        return output.Result.Trim();
    }
}

/// <summary>
/// A busy scene for reproducibility: a pile of boxes, balls and capsules falling on a floor, a kinematic pusher
/// patrolling through them, a wind trigger pushing what stays in it, and a blast. Frames of 1/60 s give zero, one or
/// two physics steps each, as the game's frames do.
/// </summary>
internal static class DeterminismScene
{
    /// <summary>
    /// The blast comes at frame 120, so a run of 120 frames or fewer ends without it.
    /// </summary>
    public static string RunAndHash(int seed, int frames = 240)
    {
        using var host = new EngineHost();
        // One generator feeds every piece in turn, so adding, removing or reordering a draw
        // changes all the values after it, and with them the hash.
        var random = new Random(seed);
        var bodies = new List<RigidBody>();

        var floor = new SceneObject("floor", host);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);

        for (var i = 0; i < 60; i++)
        {
            var o = new SceneObject("piece" + i, host);
            // Heights climb from 1 to 36.4 in steps of 0.6, so the pieces arrive one after another
            // and the pile keeps being disturbed.
            o.Transform.Position = new Vector3(Next(random, -3, 3), 1 + i * 0.6f, Next(random, -3, 3));
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Next(random, 0, 3), Next(random, 0, 3), 0);
            // The 60 pieces divide evenly into 20 of each shape.
            switch (i % 3)
            {
                case 0:
                    o.AddComponent<BoxCollider>().Size = new Vector3(Next(random, 0.5f, 1.2f), 0.6f, 0.8f);
                    break;
                case 1:
                    o.AddComponent<SphereCollider>().Radius = Next(random, 0.3f, 0.6f);
                    break;
                default:
                    o.AddComponent<CapsuleCollider>().Height = Next(random, 1f, 2f);
                    break;
            }

            var body = o.AddComponent<RigidBody>();
            body.Mass = Next(random, 0.5f, 3f);
            bodies.Add(body);
        }

        var pusher = new SceneObject("pusher", host);
        pusher.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 6);
        pusher.AddComponent<RigidBody>().IsKinematic = true;
        pusher.AddComponent<Patrol>();

        var wind = new SceneObject("wind", host);
        wind.Transform.Position = new Vector3(2, 2, 0);
        var zone = wind.AddComponent<BoxCollider>();
        zone.Size = new Vector3(3, 4, 3);
        zone.IsTrigger = true;
        wind.AddComponent<Wind>();

        for (var f = 0; f < frames; f++)
        {
            if (f == 120)
            {
                foreach (var b in bodies)
                {
                    b.AddExplosionForce(30f, new Vector3(0, 0, 0), 8f, 1f);
                }
            }

            host.RunFrame(1f / 60f);
        }

        // FNV-1a over the exact bits: no seeded hashing.
        var hash = 14695981039346656037UL;
        // Bodies are visited in creation order, which the hash depends on. The pusher and the wind
        // count only through what they did to the pieces.
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            var q = b.Transform.Rotation;
            foreach (var v in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // Each float goes in as its 32 raw bits, so a difference in the last bit shows,
                // and even 0 and -0 differ. The multiplication is meant to wrap at 64 bits.
                hash = (hash ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
            }
        }

        // Padded to 16 digits, so leading zeros are kept.
        return hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static float Next(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    private sealed class Patrol : Component
    {
        private float time;

        protected internal override void OnFrame()
        {
            time += Host.Time.DeltaTime;
            // Sweeps x between -6 and 0 about a centre of -3. Time is summed from frame deltas and
            // not read from a clock, so the path repeats in each run.
            Transform.Position = new Vector3(-3 + 3 * MathF.Sin(time), 0.5f, 0);
        }
    }

    private sealed class Wind : Component, ITriggerHandler
    {
        void ITriggerHandler.OnTriggerStay(Collider other)
        {
            // A collider with no body attached gives null here and is passed over.
            other.AttachedRigidBody?.AddForce(new Vector3(0, 12, 0));
        }
    }
}

/// <summary>Entry point of the test assembly when started directly: runs the reproducibility scene in a fresh process.</summary>
internal static class TestAssemblyProgram
{
    public static int Main(string[] args)
    {
        // Anything but the command followed by a whole number falls through to the usage text and
        // exit code 2, which the parent test reports as a failure.
        if (args.Length == 2 && args[0] == DeterminismTests.HashCommand && int.TryParse(args[1], out var seed))
        {
            Console.WriteLine(DeterminismScene.RunAndHash(seed));
            return 0;
        }

        Console.Error.WriteLine($"usage: {DeterminismTests.HashCommand} <seed>");
        return 2;
    }
}
