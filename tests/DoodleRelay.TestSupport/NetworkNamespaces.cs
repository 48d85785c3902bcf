using System.Diagnostics;
using System.Runtime.InteropServices;

namespace DoodleRelay.TestSupport;

/// <summary>
/// A small network of this machine's own: a switch namespace with a bridge, and one namespace per
/// machine wired to it by a veth pair (10.77.0.N/24 on its eth0). Nothing of it touches the
/// machine's own interfaces, so no packet leaves the machine. Made as root with ip netns only;
/// elsewhere <see cref="Problem"/> says why not. Disposing ends every process left in them and
/// deletes them.
/// </summary>
public sealed class NetworkNamespaces : IDisposable
{
    private const int NewNetworkNamespace = 0x40000000;

    private readonly List<string> made = [];

    public NetworkNamespaces(int machines)
    {
        Prefix = "drl" + Guid.NewGuid().ToString("N")[..6];
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            Problem = "network namespaces need root on Linux";
            return;
        }
        if (!new[] { "/usr/sbin/ip", "/sbin/ip", "/usr/bin/ip", "/bin/ip" }.Any(File.Exists))
        {
            Problem = "the ip command (iproute2) is not installed";
            return;
        }
        try
        {
            Make($"{Prefix}-sw");
            Ip($"-n {Prefix}-sw link add br0 type bridge");
            Ip($"-n {Prefix}-sw link set br0 up");
            for (var i = 1; i <= machines; i++)
            {
                var name = Machine(i);
                Make(name);
                Ip($"link add eth0 netns {name} type veth peer name v{i} netns {Prefix}-sw");
                Ip($"-n {Prefix}-sw link set v{i} master br0 up");
                Ip($"-n {name} addr add {Address(i)}/24 dev eth0");
                Ip($"-n {name} link set eth0 up");
                Ip($"-n {name} link set lo up");
            }
        }
        catch (InvalidOperationException e)
        {
            Problem = "network namespaces cannot be made here: " + e.Message;
            Dispose();
        }
    }

    public string Prefix { get; }

    /// <summary>Why the namespaces could not be made; null when they are there.</summary>
    public string? Problem { get; private set; }

    /// <summary>The namespace of machine <paramref name="i"/> (from 1).</summary>
    public string Machine(int i) => $"{Prefix}-m{i}";

    public static string Address(int i) => $"10.77.0.{i}";

    /// <summary>The processes running in a namespace now.</summary>
    public IReadOnlyList<int> Processes(string name) =>
        [.. Run("ip", $"netns pids {name}", check: false).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];

    /// <summary>
    /// Runs <paramref name="work"/> started on a thread of its own that lives in the namespace: the
    /// sockets it opens before its first wait belong to the namespace's network, whichever thread
    /// goes on with them.
    /// </summary>
    public static T Inside<T>(string name, Func<Task<T>> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using (var handle = File.OpenHandle($"/var/run/netns/{name}"))
                {
                    if (SetNs((int)handle.DangerousGetHandle(), NewNetworkNamespace) != 0)
                    {
                        throw new InvalidOperationException($"setns into {name}: error {Marshal.GetLastPInvokeError()}");
                    }
                }
                result = work().GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            throw new InvalidOperationException("Inside " + name + ": " + failure.Message, failure);
        }
        return result;
    }

#pragma warning disable SYSLIB1054 // a plain import: the generated one would need unsafe code in this project
    [DllImport("libc", EntryPoint = "setns", SetLastError = true)]
    private static extern int SetNs(int fd, int type);
#pragma warning restore SYSLIB1054

    public void Dispose()
    {
        foreach (var name in made)
        {
            foreach (var pid in Processes(name))
            {
                try
                {
                    Process.GetProcessById(pid).Kill();
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
                {
                    // Gone already.
                }
            }
        }
        foreach (var name in Enumerable.Reverse(made))
        {
            Run("ip", $"netns del {name}", check: false);
        }
        made.Clear();
    }

    private void Make(string name)
    {
        Ip($"netns add {name}");
        made.Add(name);
    }

    private static void Ip(string arguments) => Run("ip", arguments, check: true);

    private static string Run(string program, string arguments, bool check)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments.Split(' '))
        {
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (check && process.ExitCode != 0)
        {
            throw new InvalidOperationException($"ip {arguments}: {error.Trim()}");
        }
        return output;
    }
}
