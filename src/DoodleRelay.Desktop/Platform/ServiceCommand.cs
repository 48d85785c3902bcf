using System.Diagnostics;

namespace DoodleRelay.Desktop.Platform;

/// <summary>How to start this program again in another mode: its own executable, or the dotnet host with its assembly.</summary>
internal sealed record ServiceCommand(string FileName, IReadOnlyList<string> Leading)
{
    /// <summary>This very program: what `dotnet run`, the built output and `dotnet DoodleRelay.dll` each started.</summary>
    public static ServiceCommand Self()
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("The program's own path is not known");
        if (!string.Equals(Path.GetFileNameWithoutExtension(process), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return new ServiceCommand(process, []);
        }
        var assembly = typeof(ServiceCommand).Assembly.Location;
        return new ServiceCommand(process, [assembly.Length > 0 ? assembly : Path.Combine(AppContext.BaseDirectory, "DoodleRelay.dll")]);
    }

    public ProcessStartInfo StartInfo(IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(FileName)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            // Its own pipes, not this window's console or log: the service moves its output to its
            // log file at once, and what it says before that is read here.
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in Leading.Concat(arguments))
        {
            info.ArgumentList.Add(a);
        }
        // This program's own runtime settings are the window's; the service runs with the service's.
        foreach (var (name, value) in DoodleRelay.Server.RoomServiceProcess.RuntimeEnvironment)
        {
            info.Environment[name] = value;
        }
        return info;
    }
}
