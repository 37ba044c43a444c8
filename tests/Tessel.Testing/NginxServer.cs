using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tessel.Testing;

/// <summary>
/// Debian's nginx serving one directory on a free loopback port, as a child process in the
/// foreground with its configuration, pid file, logs and temp folders in a temp directory. The
/// directory is served with the deployment guide's own configuration, so what the tests see is
/// what a production server gives.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";

    /// <summary>The server-block rules a production site includes, relative to the repository root.</summary>
    public const string ContentConfiguration = "docs/nginx/tessel-content.conf";

    private readonly Process process;
    private readonly TempDir work;

    private NginxServer(Process process, TempDir work, int port)
    {
        this.process = process;
        this.work = work;
        Url = $"http://127.0.0.1:{port}";
    }

    /// <summary>Base URL without a trailing "/".</summary>
    public string Url { get; }

    /// <summary>
    /// Read afresh on each call, and empty until nginx has created the file. nginx logs a request
    /// when it finishes, so a line can appear slightly after the client has its response.
    /// </summary>
    public string AccessLog => File.Exists(work.Sub("access.log")) ? File.ReadAllText(work.Sub("access.log")) : "";

    public static NginxServer Start(string root)
    {
        if (!File.Exists(Binary))
            throw new InvalidOperationException($"nginx is not installed ({Binary} is missing): install it with `apt-get install -y nginx`");
        Exception? last = null;
        // The free port is found by binding and releasing it, so another process may take it first.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var work = new TempDir();
            try
            {
                return StartOn(root, FreePort(), work);
            }
            catch (Exception e) when (e is IOException or TimeoutException)
            {
                // StartOn may already have removed this directory through server.Dispose; a second
                // removal is harmless because TempDir swallows the IOException.
                work.Dispose();
                last = e;
            }
        }
        throw new InvalidOperationException("nginx did not start: " + last?.Message, last);
    }

    private static NginxServer StartOn(string root, int port, TempDir work)
    {
        var user = Environment.UserName == "root" ? "user root root;" : "";
        File.WriteAllText(work.Sub("nginx.conf"), $$"""
            daemon off;
            {{user}}
            worker_processes 2;
            pid {{work.Sub("nginx.pid")}};
            error_log {{work.Sub("error.log")}} warn;
            events { worker_connections 1024; }
            http {
                access_log {{work.Sub("access.log")}};
                client_body_temp_path {{work.Sub("body")}};
                proxy_temp_path {{work.Sub("proxy")}};
                fastcgi_temp_path {{work.Sub("fastcgi")}};
                uwsgi_temp_path {{work.Sub("uwsgi")}};
                scgi_temp_path {{work.Sub("scgi")}};
                server {
                    listen 127.0.0.1:{{port}};
                    root {{Path.GetFullPath(root)}};
                    include "{{Path.Join(RepositoryRoot.Path, ContentConfiguration)}}";
                }
            }
            """);
        var start = new ProcessStartInfo(Binary) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in (string[])["-p", work.Path, "-c", work.Sub("nginx.conf")]) start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new IOException("nginx did not start");
        var server = new NginxServer(process, work, port);
        try
        {
            server.WaitUntilListening(port, TimeSpan.FromSeconds(10));
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    private void WaitUntilListening(int port, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // Looking for an exit first in every round turns a failed bind into an immediate
            // IOException, which Start retries, instead of a full timeout.
            if (process.HasExited)
                throw new IOException($"nginx exited with {process.ExitCode}: {process.StandardError.ReadToEnd()} {ReadErrorLog()}");
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (clock.Elapsed < timeout)
            {
                // Not listening yet; nginx gives no other signal that it is ready.
                Thread.Sleep(20);
            }
            catch (SocketException)
            {
                throw new TimeoutException("nginx is not listening after " + timeout + ": " + ReadErrorLog());
            }
        }
    }

    private string ReadErrorLog() => File.Exists(work.Sub("error.log")) ? File.ReadAllText(work.Sub("error.log")) : "";

    private static int FreePort()
    {
        // Port 0 lets the system choose; the number has to be read before the listener stops.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        try
        {
            // The whole tree is killed so that the workers go with the master, and the wait lets
            // them finish before their directory is deleted.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        finally
        {
            process.Dispose();
            work.Dispose();
        }
    }
}
