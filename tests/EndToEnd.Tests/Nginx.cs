using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests;

/// <summary>
/// nginx serving a folder as a static web server on a free loopback port, in the foreground as a child process: its
/// config, logs, pid file and temp folders live in a temp folder of its own.
/// </summary>
public sealed class Nginx : IDisposable
{
    /// <summary>Where the Debian package installs the server.</summary>
    public const string Binary = "/usr/sbin/nginx";

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(15);
    private readonly Process _process;

    private Nginx(Process process, string folder, string root, int port)
    {
        _process = process;
        Folder = folder;
        Root = root;
        Port = port;
    }

    /// <summary>Why nginx cannot run here, or null when it can.</summary>
    public static string? Unavailable =>
        File.Exists(Binary) ? null : $"nginx is not installed ({Binary} is missing): install nginx-light (.ci/run does).";

    /// <summary>The server's own folder: "nginx.conf", "logs/", "temp/" and the pid file.</summary>
    public string Folder { get; }
    /// <summary>The folder it serves.</summary>
    public string Root { get; }
    public int Port { get; }
    /// <summary>The base URL of <see cref="Root"/>, ending in "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public string AccessLog => Path.Combine(Folder, "logs", "access.log");
    public string ErrorLog => Path.Combine(Folder, "logs", "error.log");

    /// <summary>Starts nginx over <paramref name="root"/> and returns once it accepts connections.</summary>
    public static Nginx Start(string root)
    {
        if (Unavailable is string why) throw new InvalidOperationException(why);
        string folder = Path.Combine(Path.GetTempPath(), "e2e-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "logs"));
        Directory.CreateDirectory(Path.Combine(folder, "temp"));
        // The free port is found by binding it here first; another process may take it before nginx does, so a
        // refused start is tried again on another port.
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePort();
            string config = Path.Combine(folder, "nginx.conf");
            File.WriteAllText(config, Config(folder, Path.GetFullPath(root), port));
            var start = new ProcessStartInfo(Binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string a in new[] { "-p", folder + "/", "-c", config, "-e", Path.Combine(folder, "logs", "error.log") }) start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (WaitUntilListening(process, port, Path.Combine(folder, "nginx.pid"))) return new Nginx(process, folder, root, port);
            string log = File.Exists(Path.Combine(folder, "logs", "error.log")) ? File.ReadAllText(Path.Combine(folder, "logs", "error.log")) : "";
            if (!process.HasExited) process.Kill();
            process.Dispose();
            if (attempt == 3) throw new InvalidOperationException($"nginx did not start on 127.0.0.1:{port}:\n{log}");
        }
    }

    private static string Config(string folder, string root, int port)
    {
        string Q(string path) => "\"" + Path.Combine(folder, path) + "\"";
        return $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{Q("nginx.pid")}};
            error_log {{Q("logs/error.log")}} info;
            events { worker_connections 256; }
            http {
                access_log {{Q("logs/access.log")}};
                client_body_temp_path {{Q("temp/body")}};
                proxy_temp_path {{Q("temp/proxy")}};
                fastcgi_temp_path {{Q("temp/fastcgi")}};
                uwsgi_temp_path {{Q("temp/uwsgi")}};
                scgi_temp_path {{Q("temp/scgi")}};
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root "{{root}}";
                }
            }
            """;
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    // Tries to connect until nginx answers; false when it exited (a taken port) or did not listen in time. nginx
    // writes its pid file once it holds its listening socket, so an answer before that is someone else's.
    private static bool WaitUntilListening(Process process, int port, string pidFile)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < StartLimit)
        {
            try
            {
                if (!File.Exists(pidFile)) throw new SocketException((int)SocketError.ConnectionRefused);
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return !process.HasExited;
            }
            catch (SocketException)
            {
                // Not listening yet: wait a little on the process itself, which also notices an early exit.
                if (process.WaitForExit(25)) return false;
            }
        }
        return false;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
