using System.Diagnostics;
using BenchmarkDotNet.Running;
using Holefall.Desktop;
using Holefall.Engine;

namespace Holefall.Benchmarks;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher; <c>probe SCENE [FRAMES]</c> instead plays a scene through our layer and
    /// through bare Jitter2 and prints step times and awake bodies as it goes (quick looks while tuning);
    /// <c>store-frames</c> prints frame times while the store is written every frame (<see cref="StoreFrameTimes"/>);
    /// <c>still SCENE [FRAMES]</c> our step for a scene at rest before play; <c>headless [LEVEL] [RUNS] [options]</c> runs the
    /// Release program headless, a process a run (see <see cref="Headless"/>); <c>start SCENE [warm]</c> prints a scene's load
    /// time and first frames; <c>switch SCENE [BUDGET]</c> the
    /// frames around a switch to it from level "0"; <c>window-probe [SCENE] [FRAMES] [play] [noaa] [nooutlines]</c> a window frame's
    /// drawing and swap apart, at the menu or in play (under Xvfb); <c>window-alloc</c> the bytes a window frame allocates with a
    /// thousand crates, resting and all moving (under Xvfb); <c>bare-window [FRAMES] [BOXES] [noaa] [shot FILE]</c> a level-like scene drawn through
    /// Raylib-cs alone, for side-by-side runs with the game's window (see <see cref="BareWindow"/>).
    /// </summary>
    public static void Main(string[] args)
    {
        if (args is ["store-frames", ..])
        {
            StoreFrameTimes.Run();
            return;
        }

        if (args is ["start", var name, ..])
        {
            Start(name, warm: args.Contains("warm"));
            return;
        }

        if (args is ["switch", var target, ..])
        {
            Switch(target, args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 6);
            return;
        }

        if (args is ["window-alloc", ..])
        {
            var wb = new WindowFrameBenchmarks { Moving = true };
            wb.Setup();
            for (int i = 0; i < 100; i++) wb.Frame();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) wb.Frame();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            Console.WriteLine($"moving frame: {(a1 - a0) / 100.0} B");
            wb.Moving = false;
            for (int i = 0; i < 10; i++) wb.Frame();
            a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) wb.Frame();
            a1 = GC.GetAllocatedBytesForCurrentThread();
            Console.WriteLine($"resting frame: {(a1 - a0) / 100.0} B");
            wb.Cleanup();
            return;
        }

        if (args is ["bare-window", ..])
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            int shot = Array.IndexOf(args, "shot");
            BareWindow.Run(args.Length > 1 ? int.Parse(args[1], inv) : 1500, args.Length > 2 ? int.Parse(args[2], inv) : 150, smooth: !args.Contains("noaa"), screenshot: shot > 0 && shot + 1 < args.Length ? args[shot + 1] : null);
            return;
        }

        if (args is ["window-probe", ..])
        {
            var look = WindowSettings.Defaults with { Antialiasing = !args.Contains("noaa"), Outlines = !args.Contains("nooutlines") };
            WindowProbe(args.Length > 1 ? args[1] : "crates_1000", args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 300, args.Contains("play"), look);
            return;
        }

        if (args is ["rest"])
        {
            // The resting-world step, ours and bare alternating so both see the same machine load; medians.
            var b = new PhysicsStepBenchmarks();
            b.Setup();
            var ours = new List<double>();
            var bare = new List<double>();
            for (int i = 0; i < 3000; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                b.Ours();
                long t1 = Stopwatch.GetTimestamp();
                b.Bare();
                long t2 = Stopwatch.GetTimestamp();
                ours.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds);
                bare.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds);
            }

            ours.Sort();
            bare.Sort();
            Console.WriteLine($"awake and contacts (ours, bare): {b.Awake()}");
            Console.WriteLine($"resting world: ours {ours[1500]:F0} us, bare {bare[1500]:F0} us (medians), ratio {ours[1500] / bare[1500]:F2}");
            b.Cleanup();
            return;
        }

        if (args is ["alloc", var where, ..])
        {
            Allocations(where);
            return;
        }

        if (args is ["rim", ..])
        {
            var b = new PhysicsMeshRebuildBenchmarks();
            b.Setup();
            for (int i = 0; i < 2000; i++) b.InPlace();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 20000; i++) b.InPlace();
            Console.WriteLine($"rim edit in place: {sw.Elapsed.TotalMicroseconds / 20000:F2} us");
            b.Cleanup();
            return;
        }

        if (args is ["pile", var pileCount, ..])
        {
            PileProbe.Run(int.Parse(pileCount, System.Globalization.CultureInfo.InvariantCulture), args.Length > 2 ? args[2].Split(',') : ["crate"], args.Length > 3 ? float.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 3);
            return;
        }

        if (args is ["ratio", ..])
        {
            Ratio(args.Length > 1 ? args[1].Split(',') : PlayWorld.Scenes, args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 600);
            return;
        }

        if (args is ["still", var stillScene, ..])
        {
            Still(stillScene, args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3000);
            return;
        }

        if (args is ["headless", ..])
        {
            // headless [LEVEL] [RUNS] [game options...], e.g. headless 0 5 --deterministic --single-thread
            int level = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
            int runs = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5;
            Headless(level, runs, args.Length > 3 ? args[3..] : []);
            return;
        }

        if (args is ["autoplay", ..])
        {
            // autoplay [RUNS] [game options...], e.g. autoplay 6 --deterministic --single-thread
            bool counted = args.Length > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out _);
            Autoplay(counted ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 4, args[(counted ? 2 : 1)..]);
            return;
        }

        if (args is ["probe", var scene, ..])
        {
            Probe(scene, args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 500);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// A window frame of a settled scene split in two, medians and 90th percentiles: drawing (our work and
    /// the driver's vertex work) and handing the picture over (the swap, where a software renderer
    /// rasterises and copies), and the processor time of the whole process a frame; resting, then with
    /// every loose object moved each frame.
    /// </summary>
    private static void WindowProbe(string scene, int frames, bool inPlay, WindowSettings look)
    {
        var wb = new WindowFrameBenchmarks { Scene = scene, InPlay = inPlay, Look = look };
        wb.Setup();
        foreach (bool moving in new[] { false, true })
        {
            wb.Moving = moving;
            for (int i = 0; i < 30; i++) wb.Frame();
            var draw = new double[frames];
            var swap = new double[frames];
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                wb.Frame(out long drawn);
                long t1 = Stopwatch.GetTimestamp();
                draw[i] = Stopwatch.GetElapsedTime(t0, drawn).TotalMilliseconds;
                swap[i] = Stopwatch.GetElapsedTime(drawn, t1).TotalMilliseconds;
            }

            // Processor time of all threads (the software renderer's included): steadier than wall time on a busy machine.
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames;
            Array.Sort(draw);
            Array.Sort(swap);
            Console.WriteLine($"{scene} {(moving ? "moving" : "resting")}: draw {draw[frames / 2]:F2} ms (p90 {draw[frames * 9 / 10]:F2}), swap {swap[frames / 2]:F2} ms (p90 {swap[frames * 9 / 10]:F2}), processor {cpu:F1} ms a frame");
        }

        wb.Cleanup();
    }

    /// <summary>
    /// The game's Release program (ahead-of-time compiled, as players and the level proof run it) played
    /// headless by the autopilot, <paramref name="runs"/> times, each a process of its own with a fresh
    /// data folder: what one run costs from its start (process wall and processor time) and in its
    /// steady frames (steady speed, where a frame went). Build it first: dotnet build -c Release src/Holefall.Desktop.
    /// </summary>
    private static void Headless(int level, int runs, string[] extra)
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Holefall.slnx"))) repo = repo.Parent;
        var program = Path.Combine(repo?.FullName ?? ".", "src", "Holefall.Desktop", "bin", "Release", "net10.0", "holefall.dll");
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"{program} is missing: dotnet build -c Release src/Holefall.Desktop");
            return;
        }

        var walls = new List<double>();
        var processors = new List<double>();
        var steadies = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            var root = Path.Combine(Path.GetTempPath(), $"holefall-headless-{Environment.ProcessId}-{run}");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])[program, "--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autoplay", "1", "--seed", "7", "--data-dir", root, "--report", root + ".json", .. extra])
                psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using (var p = Process.Start(psi)!)
            {
                // Drained as it comes, so a full pipe never holds the game up.
                var output = p.StandardOutput.ReadToEndAsync();
                var errors = p.StandardError.ReadToEndAsync();
                p.WaitForExit();
                _ = output.Result + errors.Result;
            }

            double wall = sw.Elapsed.TotalSeconds;
            var report = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(root + ".json"))!;
            var perf = report["perf"]!;
            var phases = perf["phasesMs"]!;
            string Phase(string name) => $"{(double)phases[name]!["mean"]!:F4}/{(double)phases[name]!["median"]!:F4}";
            double processor = (double)perf["processorSeconds"]!, steady = (double)perf["steadySpeed"]!;
            walls.Add(wall);
            processors.Add(processor);
            steadies.Add(steady);
            Console.WriteLine(
                $"run {run}: {report["levels"]![0]!["result"]} in {report["levels"]![0]!["seconds"]} s, {report["frames"]} frames; process {wall:F2} s wall, {processor:F2} s of processor; " +
                $"speed {perf["speed"]}x, steady {steady}x; steady frame (mean/median ms) host {Phase("host")}, physics {Phase("physics")} (world step {perf["worldStepMs"]}), game {Phase("game")} (wait {perf["waitMs"]!["mean"]})");
            try
            {
                Directory.Delete(root, recursive: true);
                File.Delete(root + ".json");
            }
            catch (IOException)
            {
                // A leftover folder in the temporary directory does no harm.
            }
        }

        static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        Console.WriteLine($"medians of {runs}: {Median(walls):F2} s wall, {Median(processors):F2} s of processor, steady {Median(steadies):F1}x");
    }

    /// <summary>
    /// The whole headless game in this process, level 0 to a win, <paramref name="runs"/> times: the first
    /// run pays for compiling, the later ones are steady play. Each line gives the run's speed, its speed
    /// from the report's steady frames on, and where a steady frame went (means, ms).
    /// </summary>
    private static void Autoplay(int runs, string[] extra)
    {
        for (int run = 0; run < runs; run++)
        {
            var root = Path.Combine(Path.GetTempPath(), $"holefall-probe-{Environment.ProcessId}-{run}");
            string[] a = ["--headless", "--level", "0", "--autoplay", "1", "--frames", "12000", "--data-dir", root, "--content", PlayWorld.ContentRoot(), "--report", root + ".json", .. extra];
            var sw = Stopwatch.StartNew();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            new Holefall.Desktop.GameHost(Holefall.Desktop.HostCommandLine.Parse(a).Options!, TextWriter.Null, TextWriter.Null).Run();
            double wall = sw.Elapsed.TotalSeconds;
            var report = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(root + ".json"))!;
            double game = (double)report["gameSeconds"]!;
            var perf = report["perf"]!;
            var phases = perf["phasesMs"]!;
            string Mean(string phase) => ((double)phases[phase]!["mean"]!).ToString("F4", System.Globalization.CultureInfo.InvariantCulture);
            Console.WriteLine(
                $"run {run}: {game:F1} s of game in {wall:F2} s ({game / wall:F0}x real time, steady {perf["steadySpeed"]}x; {(Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds:F2} s of processor), {report["levels"]![0]!["result"]}; " +
                $"steady frame: host {Mean("host")}, physics {Mean("physics")} (world step {perf["worldStepMs"]} x {(double)perf["physicsSteps"]! / (long)report["frames"]!:F2}), game {Mean("game")} (wait {perf["waitMs"]!["mean"]}), end {Mean("end")}");
            try
            {
                Directory.Delete(root, recursive: true);
                File.Delete(root + ".json");
            }
            catch (IOException)
            {
                // A leftover folder in the temporary directory does no harm.
            }
        }
    }

    /// <summary>
    /// Our physics step against the fair bare world's (same bodies and settings, a plain box ground, no
    /// layer), frame by frame alternating, regular and deterministic: our layer's step (Jitter's inside it)
    /// against Jitter's step alone, and our whole physics phase (the game's physics-step scripts too)
    /// against the bare frame (its pull and removal too); means over the frames of play, and the
    /// processor time of the whole process, worker threads included.
    /// </summary>
    private static void Ratio(string[] scenes, int frames)
    {
        foreach (var scene in scenes)
        {
            foreach (bool deterministic in new[] { false, true })
            {
                using var bare = BarePlayWorld.StartFair(scene, PlayWorld.MultiThreaded, deterministic, out var play);
                using var _ = play;
                var rt = play.Runtime;
                long ourStep = 0, ourPhase = 0, bareStep = 0, bareFrame = 0;
                double ourCpu = 0, bareCpu = 0;
                int ourAwake = 0, bareAwake = 0;
                var ourPhases = new double[(int)Jitter2.World.Timings.Last];
                var barePhases = new double[ourPhases.Length];
                var ourTree = new double[(int)Jitter2.Collision.DynamicTree.Timings.Last];
                var bareTree = new double[ourTree.Length];
                long ourProxies = 0, bareProxies = 0;
                var proc = Process.GetCurrentProcess();
                var kinds = new double[5];
                var counter = new PairCounter(rt.Physics.Jitter.BroadPhaseFilter);
                bool countPairs = Environment.GetEnvironmentVariable("PROBE_PAIRS") == "1";
                if (countPairs) rt.Physics.Jitter.BroadPhaseFilter = counter;
                for (int i = 0; i < frames; i++)
                {
                    long s0 = rt.Physics.StepTicks, p0 = rt.Clock.PhysicsTicks, b0 = bare.StepTicks;
                    proc.Refresh();
                    var c0 = proc.TotalProcessorTime;
                    play.Frame();
                    proc.Refresh();
                    var c1 = proc.TotalProcessorTime;
                    long t1 = Stopwatch.GetTimestamp();
                    bare.Frame(play.HoleAt(i));
                    long t2 = Stopwatch.GetTimestamp();
                    proc.Refresh();
                    var c2 = proc.TotalProcessorTime;
                    ourStep += rt.Physics.StepTicks - s0;
                    ourPhase += rt.Clock.PhysicsTicks - p0;
                    bareStep += bare.StepTicks - b0;
                    bareFrame += t2 - t1;
                    ourCpu += (c1 - c0).TotalMilliseconds;
                    bareCpu += (c2 - c1).TotalMilliseconds;
                    for (int k = 0; k < ourPhases.Length; k++)
                    {
                        ourPhases[k] += rt.Physics.Jitter.DebugTimings[k];
                        barePhases[k] += bare.World.DebugTimings[k];
                    }

                    for (int k = 0; k < ourTree.Length; k++)
                    {
                        ourTree[k] += rt.Physics.Jitter.DynamicTree.DebugTimings[k];
                        bareTree[k] += bare.World.DynamicTree.DebugTimings[k];
                    }

                    ourProxies += rt.Physics.Jitter.DynamicTree.UpdatedProxyCount;
                    bareProxies += bare.World.DynamicTree.UpdatedProxyCount;
                    ourAwake += rt.Physics.Jitter.RawData.ActiveRigidBodies.Length;
                    bareAwake += bare.World.RawData.ActiveRigidBodies.Length;
                    AwakeByKind(rt.Physics.Jitter, kinds);
                }

                double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
                Console.WriteLine($"{scene} {(deterministic ? "deterministic" : "regular")}, {frames} frames: step ours {Ms(ourStep):F3} ms / bare {Ms(bareStep):F3} ms = {(double)ourStep / bareStep:F2}; "
                    + $"physics phase {Ms(ourPhase):F3} / bare frame {Ms(bareFrame):F3} = {(double)ourPhase / bareFrame:F2}; processor {ourCpu / frames:F3} / {bareCpu / frames:F3} ms; "
                    + $"awake {ourAwake / (double)frames:F0} / {bareAwake / (double)frames:F0}; left {rt.Physics.Bodies.Count(b => b.IsDynamic)} / {bare.LooseCount}");
                Console.WriteLine($"    ours awake by kind: kinematic {kinds[0] / frames:F1}, under the surface {kinds[1] / frames:F1}, through it {kinds[2] / frames:F1}, above it still {kinds[3] / frames:F1}, above it moving {kinds[4] / frames:F1}");
                Console.WriteLine("    jitter ms, ours / bare: " + string.Join("  ", Enumerable.Range(0, ourPhases.Length).Select(k => $"{(Jitter2.World.Timings)k} {ourPhases[k] / frames:F3}/{barePhases[k] / frames:F3}")));
                if (countPairs) Console.WriteLine($"    pairs a step {counter.Total / (double)frames:F1}: ground {counter.Ground / (double)frames:F1} walls {counter.Walls / (double)frames:F1} (kept {counter.WallsKept / (double)frames:F1}) dynamic {counter.Dynamic / (double)frames:F1} (ground {counter.DynGround / (double)frames:F1} walls {counter.DynWalls / (double)frames:F1} trigger {counter.DynTrigger / (double)frames:F1} dyn {counter.DynDyn / (double)frames:F1} kin {counter.DynKin / (double)frames:F1}); filter {counter.FilterTicks * 1000.0 / Stopwatch.Frequency / frames:F4} ms");
                Console.WriteLine($"    broad phase ms, ours / bare: proxies updated {ourProxies / (double)frames:F1}/{bareProxies / (double)frames:F1}  " + string.Join("  ", Enumerable.Range(0, ourTree.Length).Select(k => $"{(Jitter2.Collision.DynamicTree.Timings)k} {ourTree[k] / frames:F4}/{bareTree[k] / frames:F4}")));
            }
        }
    }

    /// <summary>
    /// Our physics step for a scene at rest, before play (the hole still, nothing pulled, what rests asleep):
    /// the median of <paramref name="frames"/> steps, after the settling ones, with Jitter's phases and its
    /// broad phase's stages (means).
    /// </summary>
    private static void Still(string scene, int frames)
    {
        using var play = PlayWorld.Start(scene);
        var rt = play.Runtime;
        Holefall.Game.Gameplay.EatTheBoxes.eatTheBoxes!.Starttoeat = false;
        for (int i = 0; i < 200; i++) rt.Frame(GameClock.FixedStep);
        var steps = new double[frames];
        var ph = new double[(int)Jitter2.World.Timings.Last];
        var tr = new double[(int)Jitter2.Collision.DynamicTree.Timings.Last];
        for (int i = 0; i < frames; i++)
        {
            long s0 = rt.Physics.StepTicks;
            rt.Frame(GameClock.FixedStep);
            for (int k = 0; k < ph.Length; k++) ph[k] += rt.Physics.Jitter.DebugTimings[k];
            for (int k = 0; k < tr.Length; k++) tr[k] += rt.Physics.Jitter.DynamicTree.DebugTimings[k];
            steps[i] = (rt.Physics.StepTicks - s0) * 1e6 / Stopwatch.Frequency;
        }

        Console.WriteLine("    jitter us: " + string.Join("  ", Enumerable.Range(0, ph.Length).Select(k => $"{(Jitter2.World.Timings)k} {ph[k] * 1000 / frames:F2}")));
        Console.WriteLine("    tree us: " + string.Join("  ", Enumerable.Range(0, tr.Length).Select(k => $"{(Jitter2.Collision.DynamicTree.Timings)k} {tr[k] * 1000 / frames:F2}")) + $"; proxies {rt.Physics.Jitter.DynamicTree.Proxies.Count}, bodies {rt.Physics.Jitter.RigidBodies.Count}, contacts {rt.Physics.Jitter.RawData.ActiveContacts.Length}");
        Array.Sort(steps);
        Console.WriteLine($"{scene} at rest: our step {steps[frames / 2]:F1} us (median; 90th percentile {steps[frames * 9 / 10]:F1} us), awake {rt.Physics.Jitter.RawData.ActiveRigidBodies.Length}");
    }

    /// <summary>
    /// Adds up a world's awake bodies by kind: not dynamic, wholly under the ground's surface (falling down
    /// the opening), through it, above it and still (under 0.1 units a second), above it and moving.
    /// </summary>
    private static void AwakeByKind(Jitter2.World world, double[] kinds)
    {
        foreach (var body in world.RigidBodies.Active)
        {
            if (body.MotionType != Jitter2.Dynamics.MotionType.Dynamic)
            {
                kinds[0]++;
                continue;
            }

            float top = float.MinValue, bottom = float.MaxValue;
            foreach (var shape in body.Shapes)
            {
                top = MathF.Max(top, shape.WorldBoundingBox.Max.Y);
                bottom = MathF.Min(bottom, shape.WorldBoundingBox.Min.Y);
            }

            if (top < -Opening.Gap) kinds[1]++;
            else if (bottom < -Opening.Gap) kinds[2]++;
            else if (body.Velocity.Length() < 0.1f) kinds[3]++;
            else kinds[4]++;
        }
    }

    /// <summary>Counts the pairs the broad phase hands on each step, by what they are, then lets the world's own filter decide.</summary>
    private sealed class PairCounter(Jitter2.Collision.IBroadPhaseFilter? inner) : Jitter2.Collision.IBroadPhaseFilter
    {
        public Jitter2.Collision.IBroadPhaseFilter? Inner = inner;
        public long FilterTicks, Total, Ground, Walls, WallsKept, Dynamic, DynGround, DynWalls, DynTrigger, DynDyn, DynKin;

        public void Clear() => FilterTicks = Total = Ground = Walls = WallsKept = Dynamic = DynGround = DynWalls = DynTrigger = DynDyn = DynKin = 0;

        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            Total++;
            if (a is FlatGroundShape or Jitter2.Collision.Shapes.TriangleShape || b is FlatGroundShape or Jitter2.Collision.Shapes.TriangleShape) Ground++;
            if (a is WallsShape || b is WallsShape) Walls++;
            bool da = a is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody: { MotionType: Jitter2.Dynamics.MotionType.Dynamic, IsActive: true } };
            bool db = b is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody: { MotionType: Jitter2.Dynamics.MotionType.Dynamic, IsActive: true } };
            if (da || db)
            {
                Dynamic++;
                var other = da ? b : a;
                if (other is FlatGroundShape or Jitter2.Collision.Shapes.TriangleShape) DynGround++;
                else if (other is WallsShape) DynWalls++;
                else if (other is IColliderShape { Collider.isTrigger: true }) DynTrigger++;
                else if (other is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.MotionType: Jitter2.Dynamics.MotionType.Dynamic }) DynDyn++;
                else DynKin++;
            }

            long t0 = Stopwatch.GetTimestamp();
            bool keep = Inner?.Filter(a, b) ?? true;
            FilterTicks += Stopwatch.GetTimestamp() - t0;
            if (keep && (a is WallsShape || b is WallsShape)) WallsKept++;
            return keep;
        }
    }

    /// <summary>Bytes the main thread allocates per frame: resting (before play) and in play.</summary>
    private static void Allocations(string scene)
    {
        using var play = PlayWorld.Start(scene);
        var rt = play.Runtime;
        var eat = Holefall.Game.Gameplay.EatTheBoxes.eatTheBoxes!;
        eat.Starttoeat = false;
        for (int i = 0; i < 150; i++) rt.Frame(GameClock.FixedStep);
        long a = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) rt.Frame(GameClock.FixedStep);
        long resting = GC.GetAllocatedBytesForCurrentThread() - a;
        eat.Starttoeat = true;
        for (int i = 0; i < 100; i++) play.Frame();
        a = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) play.Frame();
        long playing = GC.GetAllocatedBytesForCurrentThread() - a;
        using var bare = BarePlayWorld.Start(scene, PlayWorld.MultiThreaded, out var mirror);
        using var _ = mirror;
        for (int i = 0; i < 100; i++) bare.Frame(mirror.HoleAt(i));
        a = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 100; i < 400; i++) bare.Frame(mirror.HoleAt(i));
        long barePlaying = GC.GetAllocatedBytesForCurrentThread() - a;
        Console.WriteLine($"{scene}: resting {resting / 300.0:F0} B a frame, in play {playing / 300.0:F0} B a frame (bare Jitter2 alone: {barePlaying / 300.0:F0} B a frame)");
    }

    /// <summary>Load time and the first frames' times of a scene, with or without the host's physics warm-up.</summary>
    private static void Start(string scene, bool warm)
    {
        ComponentTypes.Register(typeof(Holefall.Game.Gameplay.EatTheBoxes).Assembly);
        ComponentTypes.Register(typeof(Holefall.Platform.Glide.GlideTouch).Assembly);
        PhysicsWorld.PrepareWorkerThreads();
        var warmUp = warm ? Task.Run(PhysicsWarmUp.Run) : Task.CompletedTask;
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = PlayWorld.ContentRoot(), MultiThreadedPhysics = true, MaxPhysicsStepsPerFrame = 1 });
        var w = Stopwatch.StartNew();
        rt.LoadSceneNow(scene);
        Console.Write($"{scene}: load {w.ElapsedMilliseconds} ms (warm-up {(warm ? warmUp.IsCompleted ? "done" : "still running" : "off")}); first frames, ms:");
        for (int i = 0; i < 30; i++)
        {
            w.Restart();
            rt.Frame(1f / 60);
            Console.Write($" {w.Elapsed.TotalMilliseconds:F0}");
        }

        Console.WriteLine();
    }

    /// <summary>
    /// Frame times around a switch from level "0" to a scene, asked for by name as the game asks for the next
    /// level, with the host's build budget (0: the switch in one frame); three rounds, the last two warm.
    /// </summary>
    private static void Switch(string target, double budgetMs)
    {
        ComponentTypes.Register(typeof(Holefall.Game.Gameplay.EatTheBoxes).Assembly);
        ComponentTypes.Register(typeof(Holefall.Platform.Glide.GlideTouch).Assembly);
        PhysicsWorld.PrepareWorkerThreads();
        PhysicsWarmUp.Run();
        using var rt = new Runtime(new RuntimeOptions
        {
            ContentRoot = PlayWorld.ContentRoot(),
            MultiThreadedPhysics = true,
            MaxPhysicsStepsPerFrame = 1,
            SceneBuildBudgetMs = budgetMs,
        });
        for (int round = 0; round < 3; round++)
        {
            rt.LoadSceneNow("0");
            for (int i = 0; i < 30; i++) rt.Frame(1f / 60);
            SceneManager.LoadScene(target);
            var times = new List<double>();
            var physics = new List<double>();
            long frame = rt.Clock.FrameCount;
            int held = 0;
            while (rt.Clock.FrameCount < frame + 30)
            {
                long t0 = Stopwatch.GetTimestamp();
                long p0 = rt.Clock.PhysicsTicks;
                bool holding = rt.IsBuildingScene;
                rt.Frame(1f / 60);
                if (holding) held++;
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                physics.Add((rt.Clock.PhysicsTicks - p0) * 1000.0 / Stopwatch.Frequency);
            }

            var inv = System.Globalization.CultureInfo.InvariantCulture;
            int worst = times.IndexOf(times.Max());
            Console.WriteLine($"{target} (budget {budgetMs} ms), round {round}: worst frame {times[worst]:F1} ms ({physics[worst]:F1} of it physics); {held} held frames; frames (physics in brackets): "
                + string.Join(" ", times.Take(held + 12).Select((t, i) => physics[i] > 0.05 ? $"{t.ToString("F1", inv)}({physics[i].ToString("F1", inv)})" : t.ToString("F1", inv))));
        }
    }

    private static void Probe(string scene, int frames)
    {
        var sw = Stopwatch.StartNew();
        bool oursOnly = Environment.GetEnvironmentVariable("PROBE_OURS_ONLY") == "1";
        PlayWorld play;
        BarePlayWorld? bare = null;
        if (oursOnly) play = PlayWorld.Start(scene);
        else bare = BarePlayWorld.Start(scene, PlayWorld.MultiThreaded, out play);
        using var _ = play;
        using var __ = bare;
        Console.WriteLine($"{scene}: started in {sw.ElapsedMilliseconds} ms, {play.Runtime.Physics.BodyCount} bodies");
        double ours = 0, theirs = 0, oursCpu = 0, theirsCpu = 0;
        var timings = new double[(int)Jitter2.World.Timings.Last];
        // Counting and timing the pairs costs about a tenth of our step at 1,000 crates: only on request.
        var counter = new PairCounter(play.Runtime.Physics.Jitter.BroadPhaseFilter);
        bool countPairs = Environment.GetEnvironmentVariable("PROBE_PAIRS") == "1";
        if (countPairs) play.Runtime.Physics.Jitter.BroadPhaseFilter = counter;
        for (int i = 0; i < frames; i++)
        {
            double c0 = ThreadCpuMs();
            long t0 = Stopwatch.GetTimestamp();
            play.Frame();
            long t1 = Stopwatch.GetTimestamp();
            double c1 = ThreadCpuMs();
            bare?.Frame(play.HoleAt(i));
            long t2 = Stopwatch.GetTimestamp();
            double c2 = ThreadCpuMs();
            oursCpu += c1 - c0;
            theirsCpu += c2 - c1;
            var dt = play.Runtime.Physics.Jitter.DebugTimings;
            for (int k = 0; k < timings.Length; k++) timings[k] += dt[k];
            ours += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            theirs += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            if ((i + 1) % 50 == 0)
            {
                int awake = play.Runtime.Physics.Bodies.Count(b => b.IsDynamic && b.Body.IsActive);
                Console.WriteLine($"{i + 1,5}: ours {ours / 50:F2} ms  bare {theirs / 50:F2} ms  processor: ours {oursCpu / 50:F3} ms  bare {theirsCpu / 50:F3} ms  awake {awake}  loose {play.Runtime.Physics.Bodies.Count(b => b.IsDynamic)} / bare {bare?.LooseCount} awake {bare?.AwakeCount} bare pairs {bare?.World.DynamicTree.HashSetInfo} arb {bare?.World.RawData.ActiveContacts.Length}  hole {play.Hole}  pairs {play.Runtime.Physics.Jitter.DynamicTree.HashSetInfo}  proxies {play.Runtime.Physics.Jitter.DynamicTree.Proxies.Count} arbiters {play.Runtime.Physics.Jitter.RawData.ActiveContacts.Length}");
                if (countPairs) Console.WriteLine($"       pairs to detect a step: {counter.Total / 50.0:F0} (ground pieces {counter.Ground / 50.0:F0}, walls {counter.Walls / 50.0:F0} of which searched {counter.WallsKept / 50.0:F0}, with a dynamic body {counter.Dynamic / 50.0:F0}); in the filter (ground contacts made) {counter.FilterTicks * 1000.0 / Stopwatch.Frequency / 50:F3} ms");
                counter.Clear();
                Console.WriteLine("       jitter: " + string.Join("  ", Enumerable.Range(0, timings.Length).Select(k => $"{(Jitter2.World.Timings)k} {timings[k] / 50:F2}")));
                Array.Clear(timings);
                ours = theirs = oursCpu = theirsCpu = 0;
            }
        }
    }

    /// <summary>Processor time of the calling thread, ms: on a busy machine steadier than wall time (waiting for a core is left out).</summary>
    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var ts);
        return (ts.Seconds * 1000.0) + (ts.Nanoseconds / 1e6);
    }

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
}
