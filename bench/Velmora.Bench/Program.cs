namespace Velmora.Bench;
/// <summary>
/// Runs one benchmark by name: <c>dotnet run -c Release --project bench/Velmora.Bench -- NAME</c>. Its result is the
/// last line printed, <c>NAME: &lt;figure&gt; &lt;unit&gt; (&lt;details&gt;)</c>. Every <see cref="IBenchmark"/> in this assembly is listed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is [Hardening.KillHarness.ChildMode, string data]) return Hardening.KillHarness.SaveLoop(data);
        IBenchmark[] benchmarks = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToArray();
        IBenchmark? chosen = args.Length == 1 ? benchmarks.FirstOrDefault(b => b.Name == args[0]) : null;
        if (chosen is null)
        {
            Console.Error.WriteLine($"usage: Velmora.Bench NAME, where NAME is one of: {string.Join(", ", benchmarks.Select(b => b.Name))}");
            return 2;
        }
        Console.WriteLine(chosen.Run());
        return 0;
    }
}

/// <summary>One named measurement; <see cref="Run"/> may print progress and returns the result line.</summary>
public interface IBenchmark
{
    string Name { get; }

    string Run();
}
