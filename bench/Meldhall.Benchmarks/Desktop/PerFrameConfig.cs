/*
 * Sets up BenchmarkDotNet to time single frames and adds tail percentiles to its results table;
 * SceneFrameBenchmark picks it up through its Config attribute, and the nested column works out
 * the 99th percentile from each case's finished statistics.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Meldhall.Benchmarks.Desktop;

/// <summary>
/// One frame per iteration, so the statistics are over single frames: the mean and the 99th
/// percentile a player would feel, not averages of batches.
/// </summary>
public sealed class PerFrameConfig : ManualConfig
{
    public PerFrameConfig()
    {
        // The unroll factor has to divide the invocation count, so one call per iteration also
        // needs a factor of 1 in place of the default 16.
        AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(60).WithIterationCount(600));
        AddColumn(StatisticColumn.P95, new P99Column());
    }

    private sealed class P99Column : IColumn
    {
        public string Id => "P99";
        public string ColumnName => "P99";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 10;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => "99th percentile of single frames";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        /// <summary>
        /// Ignores the style, so the unit stays milliseconds whatever the summary uses elsewhere.
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            // Null when the case has no report or no results, for instance after its setup threw;
            // the cell then reads NA.
            var stats = summary[benchmarkCase]?.ResultStatistics;
            // Statistics are in nanoseconds: 16,700,000 becomes "16.70 ms".
            return stats is null ? "NA" : $"{stats.Percentiles.Percentile(99) / 1e6:F2} ms";
        }
    }
}
