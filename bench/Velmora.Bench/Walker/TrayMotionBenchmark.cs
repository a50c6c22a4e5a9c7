namespace Velmora.Bench.Walker;

using System.Globalization;
using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.DevTools;
using Velmora.Game.Ragdoll;
using Velmora.Game.Stage;

/// <summary>
/// What the tray feels under a calm and a hurried rhythm on STG0001: per run, the tray's peak and RMS acceleration
/// (horizontal and vertical, gravity left out), its peak and RMS tilt from level, the items' peak tilt, the presses
/// per second, how the run ended, and in frequency bands the RMS of the tray's tilting spin: hurried rhythms shake
/// the tray hardest at 3.5–4.5 Hz, calm ones at 1–2 and 6–8 Hz. The figure is the ratio of hurried to calm RMS tilt.
/// </summary>
public sealed class TrayMotionBenchmark : IBenchmark
{
    private const string Stage = "STG0001";
    private static readonly (string Name, BotRhythm Rhythm)[] Rhythms =
    [
        ("calm", new BotRhythm(0.3f, 0.55f)),
        ("hurried", new BotRhythm(0.1f, 0.1f)),
        ("hurried-open", new BotRhythm(0.1f, 0.1f, true)),
    ];
    private const int Seeds = 4;
    private const float StepSeconds = 0.02f;

    public string Name => "tray-motion";

    public string Run()
    {
        ContentLibrary content = ContentLibrary.Open(ContentFolder.Locate());
        var runs = (from r in Rhythms from seed in Enumerable.Range(1, Seeds) select (r.Name, r.Rhythm, Seed: seed)).ToArray();
        var results = new TrayMotion[runs.Length];
        Parallel.For(0, runs.Length, i => results[i] = Measure(content, runs[i].Rhythm, runs[i].Seed));
        for (int i = 0; i < runs.Length; i++) Console.WriteLine($"{runs[i].Name,-12} seed {runs[i].Seed}: {results[i]}");
        double RmsTilt(string name) => runs.Zip(results).Where(p => p.First.Name == name).Average(p => p.Second.RmsTilt);
        return string.Create(CultureInfo.InvariantCulture,
            $"tray-motion: hurried/calm RMS tilt {RmsTilt("hurried") / RmsTilt("calm"):F2} (calm {RmsTilt("calm"):F1}°, hurried {RmsTilt("hurried"):F1}°, open {RmsTilt("hurried-open"):F1}°)");
    }

    private static TrayMotion Measure(ContentLibrary content, BotRhythm rhythm, int seed)
    {
        using var game = HeadlessGame.Start(content, new MemoryLogSink(), seed);
        game.Runtime.Start(Stage);
        WalkerBot bot = WalkerBot.Attach(seed);
        rhythm.ApplyTo(bot);
        game.Host.RunFrame();
        VelmoraSceneManager manager = Object.FindObjectOfType<VelmoraSceneManager>()!;
        RagdollWalker walker = Object.FindObjectOfType<RagdollWalker>()!;
        Rigidbody tray = walker.GetComponentsInChildren<Rigidbody>().First(b => b.name == "Tray");
        CarriedItem[] items = walker.GetComponentsInChildren<CarriedItem>();
        var m = new TrayMotion();
        Vector3 lastVelocity = tray.velocity, lastPosition = tray.position;
        while (manager.CurrentSceneState is not (VelmoraSceneManager.SceneState.Failed or VelmoraSceneManager.SceneState.Finished)
               && game.Host.SimulatedSeconds < 120)
        {
            game.Host.RunFrame();
            // Frames come at 60 Hz and physics steps at 50 Hz: a frame runs one step or none.
            if (tray.position == lastPosition) continue;
            lastPosition = tray.position;
            Vector3 a = (tray.velocity - lastVelocity) / StepSeconds;
            lastVelocity = tray.velocity;
            float tilt = Vector3.Angle(tray.rotation * Vector3.up, Vector3.up);
            float itemTilt = items.Where(i => i && WalkwayTrial.CountOnTray([i]) == 1)
                .Select(i => Vector3.Angle(i.transform.up, Vector3.up)).DefaultIfEmpty().Max();
            m.Add(new Vector2(a.x, a.z).magnitude, a.y, tilt, itemTilt);
            m.Sample(tray.angularVelocity, a);
        }
        m.Seconds = game.Host.SimulatedSeconds;
        m.ItemsLeft = WalkwayTrial.CountOnTray(items);
        m.PressRate = bot.Presses / m.Seconds;
        m.End = manager.CurrentSceneState.ToString();
        return m;
    }

    private sealed class TrayMotion
    {
        private int n;
        private double sumH, sumV, sumTilt;
        public double PeakH, PeakV, PeakTilt, PeakItemTilt, Seconds, PressRate;
        public int ItemsLeft;
        public string End = "";

        private readonly List<(Vector3 Spin, Vector3 Acceleration)> samples = new();
        private static readonly (double Low, double High)[] Bands = [(1, 2), (2, 2.5), (2.5, 3), (3, 3.5), (3.5, 4), (4, 4.5), (4.5, 5), (5, 6), (6, 8)];

        public double RmsTilt => Math.Sqrt(sumTilt / Math.Max(1, n));

        public void Sample(Vector3 spin, Vector3 acceleration) => samples.Add((spin, acceleration));

        /// <summary>RMS of the tilting spin (about horizontal axes) and of the vertical acceleration within each band.</summary>
        public string Spectrum()
        {
            var text = new System.Text.StringBuilder();
            foreach ((double low, double high) in Bands)
            {
                double spin = 0, vertical = 0;
                for (double f = low; f < high; f += 0.25)
                {
                    spin += Power(s => s.Spin.x, f) + Power(s => s.Spin.z, f);
                    vertical += Power(s => s.Acceleration.y, f);
                }
                text.Append(CultureInfo.InvariantCulture, $" {low:F1}-{high:F0}Hz spin {Math.Sqrt(spin):F2} vacc {Math.Sqrt(vertical):F1}");
            }
            return text.ToString();
        }

        private double Power(Func<(Vector3 Spin, Vector3 Acceleration), float> value, double hz)
        {
            double re = 0, im = 0;
            for (int i = 0; i < samples.Count; i++)
            {
                double phase = 2 * Math.PI * hz * i * StepSeconds;
                re += value(samples[i]) * Math.Cos(phase);
                im += value(samples[i]) * Math.Sin(phase);
            }
            // Mean square of the sinusoid at this frequency, over a quarter-hertz bin.
            return 2 * (re * re + im * im) / ((double)samples.Count * samples.Count);
        }

        public void Add(float horizontal, float vertical, float tilt, float itemTilt)
        {
            n++;
            sumH += horizontal * horizontal;
            sumV += vertical * vertical;
            sumTilt += tilt * tilt;
            PeakH = Math.Max(PeakH, horizontal);
            PeakV = Math.Max(PeakV, Math.Abs(vertical));
            PeakTilt = Math.Max(PeakTilt, tilt);
            PeakItemTilt = Math.Max(PeakItemTilt, itemTilt);
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{End} {Seconds:F1} s, {ItemsLeft} items, {PressRate:F1} presses/s; acc h peak {PeakH:F1} rms {Math.Sqrt(sumH / Math.Max(1, n)):F1}, v peak {PeakV:F1} rms {Math.Sqrt(sumV / Math.Max(1, n)):F1} m/s²; tilt peak {PeakTilt:F0}° rms {RmsTilt:F1}°; item tilt peak {PeakItemTilt:F0}°") + Spectrum();
    }
}
