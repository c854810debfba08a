/*
 * Runs the server as a child process that can be killed and started again on the same port and
 * data folder. Start launches it and begins collecting its output, WaitReady then polls the health
 * address, and Kill ends it and clears the process, after which Start may be called again. The
 * collected output carries over from one start to the next.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Voxa.LoadTest;

/// <summary>The server as a child process on a loopback port; <see cref="Kill"/> is a SIGKILL, no goodbye.</summary>
internal sealed class ServerProcess(string dll, int port, string dataDir, string db)
{
    private Process? process;
    /// <summary>
    /// Also serves as the lock: the output events arrive on other threads, and both streams append
    /// here.
    /// </summary>
    private readonly StringBuilder output = new();

    /// <summary>
    /// Names the file used when no connection string is given.
    /// </summary>
    public string SqlitePath => Path.Combine(dataDir, "voxa-server.db");

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public void Start()
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            dll, "--urls", "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir,
            // Every simulated player comes from this one address, and each submits as fast as it is answered.
            "--register-per-minute", "100000", "--requests-per-second", "100000", "--request-burst", "100000",
        })
        {
            info.ArgumentList.Add(a);
        }
        if (db.Length > 0)
        {
            info.ArgumentList.Add("--db");
            info.ArgumentList.Add(db);
        }
        info.Environment["DOTNET_gcServer"] = "1";
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        // Reading starts after the handlers are attached, so no line is missed. The redirected
        // pipes must be drained, or a child that writes much would block.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private void Append(string? line)
    {
        // A null line marks the end of the stream.
        if (line != null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }

    public async Task<bool> WaitReady(HttpClient http, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            // A process that has already ended cannot become ready, so this gives up without
            // waiting out the limit. Refused connections and timeouts below just mean another try.
            if (process is { HasExited: true })
            {
                return false;
            }
            try
            {
                using var r = await http.GetAsync("health");
                if (r.IsSuccessStatusCode)
                {
                    return true;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        return false;
    }

    /// <summary>SIGKILL: the process ends at once, mid-request, with whatever it had not yet committed.</summary>
    public void Kill()
    {
        if (process is { HasExited: false } p)
        {
            p.Kill(entireProcessTree: false);
            // Waits up to 10 s for the process to be gone, so that a restart finds the port and
            // the database file released.
            p.WaitForExit(10_000);
        }
        process?.Dispose();
        // Makes a second Kill do nothing.
        process = null;
    }
}
