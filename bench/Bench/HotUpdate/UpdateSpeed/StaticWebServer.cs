/*
 * Gives the benchmark a real HTTP server for the lifetime of one object. The constructor picks a
 * port, writes the configuration and returns only after the nginx launch has exited with code 0,
 * so BaseUrl can be used straight away. Dispose calls nginx again with the same configuration and
 * folder to stop it, then removes that folder.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Net.Sockets;

namespace Bench.HotUpdate.UpdateSpeed;

/// <summary>
/// nginx serving a folder on a free loopback port, with a configuration of its own in a temporary folder; stopped
/// (by the process id it wrote) when disposed.
/// </summary>
internal sealed class StaticWebServer : IDisposable
{
    private readonly string _folder;
    private readonly string _pidFile;

    public StaticWebServer(string root)
    {
        _folder = Path.Combine(Path.GetTempPath(), "bench-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "tmp"));
        _pidFile = Path.Combine(_folder, "nginx.pid");
        // Must be set before the configuration text is built, because the listen line reads it.
        Port = FreePort();
        string temp = Path.Combine(_folder, "tmp");
        File.WriteAllText(Path.Combine(_folder, "nginx.conf"), $$"""
            worker_processes 2;
            pid {{_pidFile}};
            error_log {{Path.Combine(_folder, "error.log")}};
            events { worker_connections 1024; }
            http {
              access_log off;
              sendfile on;
              tcp_nopush on;
              keepalive_requests 1000000;
              client_body_temp_path {{temp}}; proxy_temp_path {{temp}}; fastcgi_temp_path {{temp}}; uwsgi_temp_path {{temp}}; scgi_temp_path {{temp}};
              default_type application/octet-stream;
              server { listen 127.0.0.1:{{Port}}; root {{Path.GetFullPath(root)}}; location / { } }
            }
            """);
        // nginx moves to the background by default, so the launched process exits once the server
        // is up; a non-zero code means it gave up, for instance on a configuration error or a
        // taken port.
        using var start = Process.Start(new ProcessStartInfo("nginx") { ArgumentList = { "-c", Path.Combine(_folder, "nginx.conf"), "-p", _folder }, UseShellExecute = false })!;
        start.WaitForExit();
        if (start.ExitCode != 0) throw new InvalidOperationException("nginx did not start (exit " + start.ExitCode + ")");
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>
    /// Port 0 makes the system choose an unused port; the probe is closed on return so that nginx
    /// can bind the number.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // nginx stops its own master and workers, found through the pid file it wrote.
        using (var stop = Process.Start(new ProcessStartInfo("nginx") { ArgumentList = { "-c", Path.Combine(_folder, "nginx.conf"), "-p", _folder, "-s", "stop" }, UseShellExecute = false })!)
            stop.WaitForExit();
        // The stop command only signals the master, which removes its pid file as it exits. The
        // wait is at most 50 x 20 ms, about one second, before the folder is deleted.
        for (int i = 0; i < 50 && File.Exists(_pidFile); i++) System.Threading.Thread.Sleep(20);
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
