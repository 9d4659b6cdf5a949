using System.Diagnostics;
using ZelmoBront.Simulation;

namespace ZelmoBront.Backend.Tests;

/// <summary>
/// The Server program in a process of its own, on a loopback port the system picks. Disposing kills it outright
/// (SIGKILL also ends a process that was stopped), never shutting it down.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    public int Id => process.Id;

    /// <param name="dataDirectory">the backend's data folder</param>
    /// <param name="arguments">further command-line settings</param>
    public static async Task<ServerProcess> StartAsync(string dataDirectory, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] common = [Path.Combine(AppContext.BaseDirectory, "ZelmoBront.Server.dll"), "--data-dir", dataDirectory, "--urls", "http://127.0.0.1:0", "--relay-bind", "127.0.0.1"];
        foreach (var argument in common.Concat(arguments)) start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            const string Marker = "Now listening on: ";
            if (e.Data?.IndexOf(Marker, StringComparison.Ordinal) is >= 0 and var at)
                listening.TrySetResult(new Uri(e.Data[(at + Marker.Length)..].Trim()));
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new ServerProcess(process, await Scenario.InRealTime(defaultSeconds: 60).ResultOf(listening.Task, "the server saying where it listens"));
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>One SIGKILL: the program runs in the dotnet process itself, so there is no tree to walk first.</summary>
    public void Kill()
    {
        if (process.HasExited) return;
        process.Kill();
        process.WaitForExit(30_000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
