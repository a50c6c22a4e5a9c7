namespace Velmora.Bench.Walker;

using System.Globalization;
using System.Text;
using Velmora.Engine.Content;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Game.DevTools;

/// <summary>
/// How fast the tray rocks under a calm and a hurried rhythm on STG0001: per run, the presses per second, the RMS
/// tilt from level and, in frequency bands, the RMS of the tray's tilting spin while the waiter plays. Hurried
/// rhythms shake a rigidly held tray hardest at 3.5–4.5 Hz, calm ones at 1–2 and 6–8 Hz: the band an arm that rings
/// should pick. The figure is the ratio of hurried to calm spin in the 3.5–4.5 Hz band.
/// </summary>
public sealed class TrayMotionBenchmark : IBenchmark
{
    private const string Stage = "STG0001";
    private const int Seeds = 4;
    private const double BinHz = 0.25;
    private static readonly (string Name, BotRhythm Rhythm)[] Rhythms =
    [
        ("calm", new BotRhythm(0.3f, 0.55f)),
        ("hurried", new BotRhythm(0.1f, 0.1f)),
        ("hurried-open", new BotRhythm(0.1f, 0.1f, true)),
    ];
    private static readonly (double Low, double High)[] Bands = [(1, 2), (2, 3), (3, 3.5), (3.5, 4.5), (4.5, 5), (5, 6), (6, 8)];
    private const int RingingBand = 3;

    public string Name => "tray-motion";

    public string Run()
    {
        ContentLibrary content = ContentLibrary.Open(ContentFolder.Locate());
        var runs = (from r in Rhythms from seed in Enumerable.Range(1, Seeds) select (r.Name, r.Rhythm, Seed: seed)).ToArray();
        var spectra = new double[runs.Length][];
        var lines = new string[runs.Length];
        Parallel.For(0, runs.Length, i =>
        {
            TrayJoltProbe? probe = null;
            WalkerBot? bot = null;
            StageOutcome outcome = StageTrial.Run(content, Stage, runs[i].Seed, runs[i].Rhythm, watch: () =>
            {
                probe = WalkerTrayProbe.Attach<TrayJoltProbe>();
                bot = Object.FindObjectOfType<WalkerBot>();
            });
            TrayJoltProbe watched = probe!;
            spectra[i] = Spectrum(watched);
            double tilt = Math.Sqrt(watched.Ups.Average(u => Math.Pow(Vector3.Angle(u, Vector3.up), 2)));
            var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
                $"{runs[i].Name,-12} seed {runs[i].Seed}: {outcome.State} after {outcome.Seconds:F1} s, {outcome.ItemsLeft} items, {bot!.Presses / outcome.Seconds:F1} presses/s, RMS tilt {tilt:F1}°; spin RMS rad/s"));
            for (int b = 0; b < Bands.Length; b++) text.Append(CultureInfo.InvariantCulture, $" {Bands[b].Low:0.#}-{Bands[b].High:0.#} Hz {spectra[i][b]:F2}");
            lines[i] = text.ToString();
        });
        foreach (string line in lines) Console.WriteLine(line);
        double Ringing(string name) => runs.Select((r, i) => (r.Name, i)).Where(r => r.Name == name).Average(r => spectra[r.i][RingingBand]);
        return string.Create(CultureInfo.InvariantCulture,
            $"tray-motion: hurried/calm spin at 3.5-4.5 Hz {Ringing("hurried") / Ringing("calm"):F2} (calm {Ringing("calm"):F2}, hurried {Ringing("hurried"):F2}, open {Ringing("hurried-open"):F2} rad/s)");
    }

    /// <summary>RMS of the tilting spin (the turn of the tray's up between steps) within each band.</summary>
    private static double[] Spectrum(TrayJoltProbe probe)
    {
        List<Vector3> ups = probe.Ups;
        float step = probe.StepSeconds;
        var spin = new Vector3[Math.Max(0, ups.Count - 1)];
        for (int i = 0; i < spin.Length; i++) spin[i] = Vector3.Cross(ups[i], ups[i + 1]) / step;
        return Bands.Select(band =>
        {
            double power = 0;
            for (double hz = band.Low; hz < band.High; hz += BinHz) power += Power(spin, s => s.x, hz, step) + Power(spin, s => s.z, hz, step);
            return Math.Sqrt(power);
        }).ToArray();
    }

    /// <summary>Mean square of the sinusoid at this frequency in the series.</summary>
    private static double Power(Vector3[] series, Func<Vector3, float> part, double hz, float step)
    {
        double re = 0, im = 0;
        for (int i = 0; i < series.Length; i++)
        {
            double phase = 2 * Math.PI * hz * i * step;
            re += part(series[i]) * Math.Cos(phase);
            im += part(series[i]) * Math.Sin(phase);
        }
        return series.Length == 0 ? 0 : 2 * (re * re + im * im) / ((double)series.Length * series.Length);
    }
}
