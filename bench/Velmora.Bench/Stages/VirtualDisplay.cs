namespace Velmora.Bench.Stages;

using System.Diagnostics;

/// <summary>A private Xvfb that picks its own display number and does not reset when a window closes.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process xvfb;

    public VirtualDisplay()
    {
        xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp -noreset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("Xvfb could not be started (apt-get install xvfb).");
        xvfb.BeginErrorReadLine();
        string? number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb did not report its display.");
        Name = ":" + number.Trim();
    }

    /// <summary>The DISPLAY value of this server.</summary>
    public string Name { get; }

    public void Dispose()
    {
        if (!xvfb.HasExited) xvfb.Kill();
        xvfb.WaitForExit(5000);
        xvfb.Dispose();
    }
}
