/*
 * Starts the program with a fresh root folder as its home and working directory, waits for it, and
 * returns the exit code and both output streams. Callers can place files under Root before a run
 * and read the log after it, because the paths exposed here match the environment given to the
 * child. Dispose deletes the folder, so files must be read before that.
 */
using System.Diagnostics;

namespace Quorvane.Desktop.Tests;

/// <summary>Runs the built game executable as a child process, in folders of its own.</summary>
internal sealed class ProgramRunner : IDisposable
{
    public ProgramRunner()
    {
        Root = Path.Combine(Path.GetTempPath(), "quorvane-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string ConfigDir => Path.Combine(Root, "config");

    public string LogFile => Path.Combine(Root, "state", "quorvane.log");

    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "quorvane.dll");

    public sealed record Outcome(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs <c>dotnet quorvane.dll</c> (optionally under a wrapper such as xvfb-run) with the home and
    /// XDG folders pointing into <see cref="Root"/>; variables given as null are removed.</summary>
    public Outcome Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, string[]? wrapper = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo(wrapper is null ? "dotnet" : wrapper[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Root,
        };
        // The wrapper's first element is the program to start, and the rest become its arguments
        // ahead of dotnet: xvfb-run with -a gives xvfb-run -a dotnet quorvane.dll.
        if (wrapper is not null)
        {
            foreach (string w in wrapper.Skip(1)) start.ArgumentList.Add(w);
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(ProgramDll);
        foreach (string a in args) start.ArgumentList.Add(a);

        start.Environment["HOME"] = Root;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Root, "data-home");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Root, "config-home");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(Root, "state-home");
        start.Environment["QUORVANE_CONFIG_DIR"] = ConfigDir;
        start.Environment["QUORVANE_LOG_DIR"] = Path.Combine(Root, "state");
        start.Environment["QUORVANE_DATA_DIR"] = Path.Combine(Root, "data");
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        // When env is given, inherited QUORVANE_ variables it does not name are dropped, so the
        // tester's shell cannot sway the run; the three folders set above stay. ToList takes a
        // copy first, as the loop removes entries from the collection it came from.
        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("QUORVANE_", StringComparison.Ordinal) && env?.ContainsKey(k) == false && k is not ("QUORVANE_CONFIG_DIR" or "QUORVANE_LOG_DIR" or "QUORVANE_DATA_DIR")).ToList())
            start.Environment.Remove(name);
        // Applied last, so a caller can replace or remove even the folders set above.
        if (env is not null)
        {
            foreach ((string k, string? v) in env)
            {
                if (v is null) start.Environment.Remove(k);
                else start.Environment[k] = v;
            }
        }

        using var p = Process.Start(start) ?? throw new InvalidOperationException("could not start dotnet");
        // Both streams are read while the child runs. If nobody emptied a full pipe, the child
        // would block on it and end in the timeout.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // The whole tree has to go, since under a wrapper the game is a child of the process
            // started here.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"quorvane {string.Join(' ', args)} did not finish in {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Outcome(p.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
