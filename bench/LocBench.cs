/*
 * Times two things with one stopwatch: fetching the key list, then translating every key 20,000
 * times. The language is set between the two, so that cost falls in neither figure.
 */
using System.Diagnostics;
using Velkoran.Engine;
using VelkoranMP;

namespace Velkoran.Bench;

/// <summary>Cost of a translation lookup and of the first use, which reads the embedded table.</summary>
public sealed class LocBench : IBenchmark
{
    public string Name => "loc";
    public string Description => "Loc.Tr lookups per second and the one-time table load";

    public void Run(string[] args)
    {
        using var entered = new HeadlessHost().Enter();
        var sw = Stopwatch.StartNew();
        var keys = Loc.Keys;
        var loadMs = sw.Elapsed.TotalMilliseconds;
        Loc.SetLanguage(Loc.LangTr);
        const int rounds = 20_000;
        var total = 0;
        sw.Restart();
        for (var r = 0; r < rounds; r++)
            for (var i = 0; i < keys.Count; i++)
                total += Loc.Tr(keys[i]).Length;
        // Milliseconds times 1e6 are nanoseconds; the cast makes the product a double, which can't
        // overflow as an int would.
        var ns = sw.Elapsed.TotalMilliseconds * 1e6 / (rounds * (double)keys.Count);
        Console.WriteLine($"table load {loadMs:F2} ms ({keys.Count} rows); Tr {ns:F1} ns per call (checksum {total})");
    }
}
