/*
 * Times each NumberText rule beside .NET's own formatting of the same doubles. The benchmarks come
 * in pairs by category, with the .NET side as the baseline, so each ratio is read within its own
 * rule. Both sides of a pair walk the same sample array and add up the lengths of the strings they
 * get; the arrays are read-only input, so the order of the runs does not matter.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tapolis.Game.Core;

namespace Tapolis.Bench;

/// <summary>
/// Each number text against .NET's own formatting of the same values, per rule. Every benchmark formats
/// the whole sample set, so the reported time is per call.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class NumberTextBench
{
    /// <summary>
    /// Has to equal the length of Small, Mixed and Large, 16 values each. BenchmarkDotNet divides
    /// the time of one invocation by this number, so adding a sample without raising it would make
    /// each call look slower than it is.
    /// </summary>
    private const int Count = 16;

    // Head-up values below the compact threshold: whole, fractional, ties.
    private static readonly double[] Small =
    [
        0, 0.4, 1, 2.5, 7.25, 12.5, 99.995, 123.456, 1000, 1234.5678, 5000.05, 31415.9265, 65536, 99999.5, 100000, 42.42,
    ];

    // Levels, powers and compact exponents joined into captions, with a few fractional and huge values.
    private static readonly double[] Mixed =
    [
        1, 2, 5, 12, 25, 150, 308, 1000, 0.5, 0.1 + 0.2, 1.0 / 3, 0.00001, 1e15, 1.438646272e19, 272244167226171, 3.75,
    ];

    // Dollars and costs above the threshold.
    private static readonly double[] Large =
    [
        100000.5, 123456, 250000, 1234567.89, 1e6, 2.5e18, 1e20, 112500, 100500, 999500, 3.3e9, 7.77e12, 4.2e15, 9.9e25, 1.5e30, 6.02e23,
    ];

    /// <summary>
    /// Read again at each formatting call, so the baselines also pay for looking up the current
    /// culture.
    /// </summary>
    private static CultureInfo Culture => CultureInfo.CurrentCulture;

    /// <summary>
    /// The summed length is returned so that the JIT cannot drop the formatting as unused work. The
    /// other benchmarks here do the same.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("F0")]
    public int BuiltInF0()
    {
        int length = 0;
        foreach (double value in Small)
            length += value.ToString("F0", Culture).Length;
        return length;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("F0")]
    public int F0()
    {
        int length = 0;
        foreach (double value in Small)
            length += NumberText.F0(value).Length;
        return length;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("F1")]
    public int BuiltInF1()
    {
        int length = 0;
        foreach (double value in Small)
            length += value.ToString("F1", Culture).Length;
        return length;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("F1")]
    public int F1()
    {
        int length = 0;
        foreach (double value in Small)
            length += NumberText.F1(value).Length;
        return length;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("F2")]
    public int BuiltInF2()
    {
        int length = 0;
        foreach (double value in Small)
            length += value.ToString("F2", Culture).Length;
        return length;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("F2")]
    public int F2()
    {
        int length = 0;
        foreach (double value in Small)
            length += NumberText.F2(value).Length;
        return length;
    }

    /// <summary>
    /// Uses Mixed rather than Small: the shortest round-trip text varies much more in length, from
    /// "1" to that of 0.1 + 0.2, which is 0.30000000000000004.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("General")]
    public int BuiltInGeneral()
    {
        int length = 0;
        foreach (double value in Mixed)
            length += value.ToString(Culture).Length;
        return length;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("General")]
    public int General()
    {
        int length = 0;
        foreach (double value in Mixed)
            length += NumberText.General(value).Length;
        return length;
    }

    /// <summary>The same steps written with .NET's formatting and a concatenation.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Compact")]
    public int BuiltInCompact()
    {
        int length = 0;
        foreach (double value in Large)
        {
            // The power of ten just below the value: 123456 has a logarithm of about 5.09, so e is
            // 5, m is 1.23456 and the text is "1.23e5" where the culture writes a decimal point.
            // Zero would give minus infinity here, so Large must hold no zero.
            double e = Math.Floor(Math.Log10(Math.Abs(value)));
            double m = value / Math.Pow(10, e);
            length += (m.ToString("F2", Culture) + "e" + e.ToString(Culture)).Length;
        }
        return length;
    }

    /// <summary>
    /// Formats the same Large values as its baseline, which builds two number strings and then
    /// joins them.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Compact")]
    public int Compact()
    {
        int length = 0;
        foreach (double value in Large)
            length += NumberText.Compact(value).Length;
        return length;
    }
}
