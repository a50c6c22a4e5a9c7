namespace Velmora.Engine.Tests.Audio;

using System.Diagnostics;
using System.Runtime.InteropServices;

/// <summary>Runs only on a machine without a sound card, where the audio device is bound to fail.</summary>
public sealed class NoSoundCardFactAttribute : FactAttribute
{
    public NoSoundCardFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "checks the Linux fallback when no sound card is present";
        else if (Directory.Exists("/dev/snd")) Skip = "this machine has a sound card, so the device would start";
    }
}

/// <summary>Runs only where the pulseaudio server is installed, playing into a null sink started for the test.</summary>
public sealed class PulseAudioFactAttribute : FactAttribute
{
    public PulseAudioFactAttribute()
    {
        if (PulseAudioServer.Executable is null) Skip = "pulseaudio is not installed (apt-get install pulseaudio to play sounds into a null sink)";
    }
}

/// <summary>
/// Environment variables as native libraries see them. .NET keeps its own copy of the environment on Linux, so the
/// audio client library only notices variables set through libc; the old values come back on dispose.
/// </summary>
internal sealed class NativeEnvironment : IDisposable
{
    [DllImport("libc", EntryPoint = "setenv")] private static extern int SetEnv(string name, string value, int overwrite);
    [DllImport("libc", EntryPoint = "unsetenv")] private static extern int UnsetEnv(string name);
    [DllImport("libc", EntryPoint = "getenv")] private static extern IntPtr GetEnv(string name);

    private readonly List<(string name, string? value)> saved = new();

    public NativeEnvironment Set(string name, string value)
    {
        saved.Add((name, Marshal.PtrToStringUTF8(GetEnv(name))));
        SetEnv(name, value, 1);
        return this;
    }

    public void Dispose()
    {
        for (int i = saved.Count - 1; i >= 0; i--)
        {
            if (saved[i].value is { } old) SetEnv(saved[i].name, old, 1);
            else UnsetEnv(saved[i].name);
        }
    }
}

/// <summary>A private pulseaudio server with a null sink, in a scratch folder that is removed with it.</summary>
internal sealed class PulseAudioServer : IDisposable
{
    private readonly Process process;

    public static string? Executable =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(dir => Path.Combine(dir, "pulseaudio"))
            .FirstOrDefault(File.Exists);

    public PulseAudioServer()
    {
        Folder = Path.Combine(Path.GetTempPath(), "velmora-pulse", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "config"));
        var start = new ProcessStartInfo(Executable!)
        {
            ArgumentList = { "-n", "--daemonize=no", "--exit-idle-time=-1", "-L", "module-native-protocol-unix", "-L", "module-null-sink sink_name=nullsink" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach ((string name, string value) in ClientEnvironment) start.Environment[name] = value;
        process = Process.Start(start)!;
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();

        var clock = Stopwatch.StartNew();
        while (!File.Exists(Socket) && !process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        if (!File.Exists(Socket)) throw new InvalidOperationException($"pulseaudio did not open its socket at {Socket} (exited: {process.HasExited})");
    }

    public string Folder { get; }

    private string Socket => Path.Combine(Folder, "pulse", "native");

    /// <summary>Where the client finds the server, and where it keeps its cookie and temporary files.</summary>
    public IEnumerable<(string name, string value)> ClientEnvironment =>
    [
        ("PULSE_SERVER", "unix:" + Socket),
        ("XDG_RUNTIME_DIR", Folder),
        ("XDG_CONFIG_HOME", Path.Combine(Folder, "config")),
        ("HOME", Folder),
    ];

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit(5000);
        process.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
