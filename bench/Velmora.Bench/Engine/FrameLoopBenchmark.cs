/*
 * Measures the time and allocation of one engine frame with BenchmarkDotNet and returns them as
 * one line of text. Run starts the nested FrameLoop class, whose Setup fills a headless runtime
 * with objects before Frame is timed; Cleanup disposes that runtime afterwards. A quarter of the
 * objects carry Spinner, which does work in Update, and the rest carry Idle, which has none.
 */
namespace Velmora.Bench.Engine;

using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

/// <summary>The cost of one frame of the loop itself: 2,000 objects, 500 of them with an Update.</summary>
public sealed class FrameLoopBenchmark : IBenchmark
{
    public string Name => "frame-loop";

    public string Run()
    {
        // The in-process toolchain runs the benchmark inside this program instead of building and
        // starting a separate one.
        IConfig config = ManualConfig.CreateMinimumViable()
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .WithOptions(ConfigOptions.DisableLogFile);
        var summary = BenchmarkRunner.Run<FrameLoop>(config);
        var report = summary.Reports.Single();
        // BenchmarkDotNet reports nanoseconds, so a mean of 250,000 becomes 250 µs.
        double meanUs = report.ResultStatistics!.Mean / 1000.0;
        double errorUs = report.ResultStatistics.StandardError / 1000.0;
        return string.Format(CultureInfo.InvariantCulture,
            "frame-loop: {0:F1} µs per frame (2000 objects, 500 with an Update; ±{1:F1} µs, {2} B allocated per frame)",
            meanUs, errorUs, report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? 0);
    }

    [MemoryDiagnoser]
    public class FrameLoop
    {
        private HeadlessRuntime headless = null!;

        [GlobalSetup]
        public void Setup()
        {
            headless = new HeadlessRuntime(new EngineOptions
            {
                DataDirectory = HeadlessRuntime.ThrowAwayFolder(),
                LogSinks = [],
                WriteLogFile = false,
                Seed = 1,
            });
            for (int i = 0; i < 2000; i++)
            {
                var go = new GameObject($"object{i}");
                // Lays the objects on a grid 50 wide and 40 deep: object 123 stands at x 23, z 2.
                go.transform.position = new Vector3(i % 50, 0f, i / 50);
                if (i % 4 == 0) go.AddComponent<Spinner>();
                else go.AddComponent<Idle>();
            }
            // Runs one frame ahead of the measurement, so work done only on an object's first
            // frame stays out of the timed ones.
            headless.Runtime.RunFrame(1f / 60f);
        }

        [Benchmark]
        public void Frame() => headless.Runtime.RunFrame(1f / 60f);

        [GlobalCleanup]
        public void Cleanup() => headless.Dispose();
    }

    private sealed class Spinner : Behaviour
    {
        protected override void Update() => transform.Rotate(new Vector3(0f, 90f * Time.deltaTime, 0f));
    }

    private sealed class Idle : Behaviour
    {
        protected override void Start() { }
    }
}
