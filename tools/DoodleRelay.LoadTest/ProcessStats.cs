using System.Diagnostics;

namespace DoodleRelay.LoadTest;

/// <summary>CPU time and resident memory of a process of this machine, this one or a service started apart.</summary>
internal sealed class ProcessStats(int processId)
{
    public int ProcessId { get; } = processId;

    public TimeSpan Cpu
    {
        get
        {
            using var p = Process.GetProcessById(ProcessId);
            return p.TotalProcessorTime;
        }
    }

    /// <summary>Resident set in MB, as /proc has it (the figure a host's memory limit counts).</summary>
    public long ResidentMb
    {
        get
        {
            using var p = Process.GetProcessById(ProcessId);
            return p.WorkingSet64 / (1024 * 1024);
        }
    }
}
