using System.Diagnostics;
using System.Globalization;

namespace ZelmoBront.Bench;

/// <summary>A program serving HTTP in a process of its own, on a port the system picks; killed with its process tree.</summary>
internal sealed class ChildServer : IDisposable
{
    // USER_HZ: the unit of utime and stime in /proc/PID/stat on Linux.
    private const double ClockTicksPerSecond = 100;

    private readonly Process process;

    private ChildServer(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Runs `dotnet` with the arguments and waits for the address it says it listens on; its error lines are shown under the label.</summary>
    public static async Task<ChildServer> StartAsync(IEnumerable<string> arguments, string label = "server")
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // GC tuning given to the load generator is not the server's: it runs with its own program's settings.
        foreach (var knob in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase)).ToArray())
        {
            start.Environment.Remove(knob);
        }
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start)!;
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            const string Marker = "Now listening on: ";
            if (e.Data?.IndexOf(Marker, StringComparison.Ordinal) is >= 0 and var at)
            {
                listening.TrySetResult(new Uri(e.Data[(at + Marker.Length)..].Trim()));
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line) Console.Error.WriteLine(label + ": " + line);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new ChildServer(process, await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>User and system CPU time of this process so far.</summary>
    public double CpuSeconds() => CpuSecondsOf(process.Id);

    /// <summary>User and system CPU time of a process so far, from /proc/PID/stat.</summary>
    public static double CpuSecondsOf(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name, in parentheses, may hold spaces: count fields from after it (field 3 is the state).
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / ClockTicksPerSecond;
    }

    public void Dispose()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
        process.Dispose();
    }
}
