using System.Diagnostics;
using System.Reflection;

namespace Velkoran.Bench;

/// <summary>A benchmark run by hand: `dotnet run -c Release --project bench -- NAME`.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length > 0 && (args[0] == "--list" || args[0] == "-h" || args[0] == "--help"))
        {
            foreach (var b in all) Console.WriteLine($"{b.Name,-16} {b.Description}");
            return 0;
        }
        var chosen = args.Length > 0 ? all.Where(b => b.Name == args[0]).ToList() : all;
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"No benchmark named '{args[0]}'. Try --list.");
            return 2;
        }
        var rest = args.Skip(args.Length > 0 ? 1 : 0).ToArray();
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.Description}");
            b.Run(rest);
        }
        return 0;
    }
}

/// <summary>Timing helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Runs <paramref name="frame"/> <paramref name="count"/> times and returns each run's cost in milliseconds.</summary>
    public static double[] Frames(int count, Action frame)
    {
        var times = new double[count];
        var sw = new Stopwatch();
        for (var i = 0; i < count; i++)
        {
            sw.Restart();
            frame();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        return times;
    }

    public static double Percentile(double[] values, double p) => AtPercentile(values.OrderBy(v => v).ToArray(), p);

    public static double Median(double[] values) => Percentile(values, 50);

    /// <summary>Median, 99th percentile and largest of <paramref name="values"/>, sorting them once.</summary>
    public static (double Median, double P99, double Max) Spread(IEnumerable<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return (AtPercentile(sorted, 50), AtPercentile(sorted, 99), sorted.Length > 0 ? sorted[^1] : 0);
    }

    /// <summary>The frame count a frame benchmark takes as its first argument.</summary>
    public static int FrameCount(string[] args, int fallback) =>
        args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : fallback;

    /// <summary>The closing line of a frame benchmark.</summary>
    public static void PrintFrames(double[] times) =>
        Console.WriteLine($"median {Median(times):F4} ms, p99 {Percentile(times, 99):F4} ms, max {times.Max():F4} ms a frame");

    private static double AtPercentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[(int)Math.Clamp(Math.Round(p / 100.0 * (sorted.Length - 1)), 0, sorted.Length - 1)];
}
