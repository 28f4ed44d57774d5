using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json;

namespace Zarvell.Desktop.Tests.Cdn;

/// <summary>
/// nginx serving a CDN folder on 127.0.0.1 and a free port, run as the current user from its own
/// configuration in a temporary prefix, in the foreground, and stopped when disposed. Every request
/// must carry a valid type-A signature (<c>auth_key={expiry}-{rand}-{uid}-{md5}</c>, the md5 in hex
/// over "{path}-{expiry}-{rand}-{uid}-{key}", the expiry not passed); others are refused with 403. The
/// check runs in nginx's own script module, so the game's signer is checked by an independent
/// implementation. Files under "/open/" are served without a signature, standing for the game's other
/// web services. <see cref="Find"/> says why nginx cannot run here, if it cannot.
/// </summary>
internal sealed class NginxCdnServer : IDisposable
{
    private static readonly string[] _binaries = ["/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx"];
    private static readonly string[] _scriptModules = ["/usr/lib/nginx/modules/ngx_http_js_module.so", "/usr/share/nginx/modules/ngx_http_js_module.so"];

    private readonly Process _process;
    private readonly string _nginx;
    private readonly string _configPath;

    private readonly StringBuilder _output;

    private NginxCdnServer(string nginx, string prefix, string configPath, Process process, StringBuilder output, int port)
    {
        _output = output;
        _nginx = nginx;
        this.prefix = prefix;
        _configPath = configPath;
        _process = process;
        this.port = port;
    }

    /// <summary>The server's base address, without a trailing "/".</summary>
    public string baseUrl => $"http://127.0.0.1:{port}";

    public int port { get; }

    /// <summary>The folder of the server's configuration, script, logs and temporary files.</summary>
    public string prefix { get; }

    public string accessLogPath => Path.Combine(prefix, "access.log");

    /// <summary>The nginx binary and its script module, or why they are not there.</summary>
    public static (string? nginx, string? module, string? missing) Find()
    {
        string? nginx = _binaries.FirstOrDefault(File.Exists) ?? FindOnPath("nginx");
        string? module = _scriptModules.FirstOrDefault(File.Exists);
        string? missing = nginx is null ? "nginx is not installed (Debian: apt-get install nginx libnginx-mod-http-js)"
            : module is null ? "nginx's script module is not installed (Debian: apt-get install libnginx-mod-http-js)"
            : null;
        return (nginx, module, missing);
    }

    /// <summary>Starts nginx over <paramref name="root"/> with the signing key <paramref name="key"/>; waits until it answers.</summary>
    /// <exception cref="InvalidOperationException">nginx is missing or does not start; the message holds its error log.</exception>
    public static NginxCdnServer Start(string root, string key)
    {
        var (nginx, module, missing) = Find();
        if (missing is not null)
        {
            throw new InvalidOperationException(missing);
        }

        string prefix = Directory.CreateTempSubdirectory("zarvell-nginx-").FullName;
        Exception? last = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int port = FreePort();
            string config = WriteConfig(prefix, module!, Path.GetFullPath(root), key, port);
            var start = new ProcessStartInfo(nginx!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-p", prefix + "/", "-c", config, "-e", Path.Combine(prefix, "error.log") })
            {
                start.ArgumentList.Add(a);
            }

            var process = Process.Start(start) ?? throw new InvalidOperationException("nginx could not be started.");
            var output = new StringBuilder();
            process.OutputDataReceived += (_, e) => Append(output, e.Data);
            process.ErrorDataReceived += (_, e) => Append(output, e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var server = new NginxCdnServer(nginx!, prefix, config, process, output, port);
            try
            {
                server.WaitUntilAnswering();
                return server;
            }
            catch (InvalidOperationException ex)
            {
                last = ex;
                server.Stop();
            }
        }

        Directory.Delete(prefix, recursive: true);
        throw last!;
    }

    /// <summary>The access log's lines so far: "{status} {request line}" each.</summary>
    public IReadOnlyList<string> AccessLog() =>
        File.Exists(accessLogPath) ? File.ReadAllLines(accessLogPath) : [];

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(prefix, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string WriteConfig(string prefix, string module, string root, string key, int port)
    {
        foreach (var dir in new[] { "tmp/body", "tmp/proxy", "tmp/fastcgi", "tmp/uwsgi", "tmp/scgi" })
        {
            Directory.CreateDirectory(Path.Combine(prefix, dir));
        }

        // The check of Alibaba Cloud's type-A URL authentication, over the path as it was sent.
        File.WriteAllText(Path.Combine(prefix, "cdn_auth.js"), $$"""
            var crypto = require('crypto');
            var KEY = {{JsonConvert.ToString(key)}};

            function check(r) {
                var value = r.args.auth_key;
                if (!value) {
                    return '0';
                }

                var parts = value.split('-');
                if (parts.length !== 4 || !/^[0-9]+$/.test(parts[0]) || !/^[0-9]+$/.test(parts[1]) || !/^[0-9]+$/.test(parts[2])) {
                    return '0';
                }

                if (Number(parts[0]) < Math.floor(Date.now() / 1000)) {
                    return '0';
                }

                var uri = r.variables.request_uri;
                var q = uri.indexOf('?');
                var path = q < 0 ? uri : uri.substring(0, q);
                var expected = crypto.createHash('md5').update(path + '-' + parts[0] + '-' + parts[1] + '-' + parts[2] + '-' + KEY).digest('hex');
                return expected === parts[3] ? '1' : '0';
            }

            export default { check };
            """);

        // As root, the workers would otherwise switch to an unprivileged user that cannot read temporary folders.
        string user = Environment.IsPrivilegedProcess ? "user root root;" : string.Empty;
        string config = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(config, string.Create(CultureInfo.InvariantCulture, $$"""
            load_module {{module}};
            daemon off;
            {{user}}
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 512; }
            http {
                log_format status '$status $request';
                access_log {{prefix}}/access.log status;
                client_body_temp_path {{prefix}}/tmp/body;
                proxy_temp_path {{prefix}}/tmp/proxy;
                fastcgi_temp_path {{prefix}}/tmp/fastcgi;
                uwsgi_temp_path {{prefix}}/tmp/uwsgi;
                scgi_temp_path {{prefix}}/tmp/scgi;
                default_type application/octet-stream;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 10000;
                js_path {{prefix}};
                js_import auth from cdn_auth.js;
                js_set $cdn_auth_ok auth.check;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    location / {
                        if ($cdn_auth_ok != "1") {
                            return 403;
                        }
                    }
                    # Files of other services (remote values, the country lookup): no signature.
                    location /open/ {
                    }
                }
            }
            """));
        return config;
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is not null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private void WaitUntilAnswering()
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"nginx exited with code {_process.ExitCode}: {ErrorLog()}");
            }

            try
            {
                using var response = client.GetAsync(baseUrl + "/").GetAwaiter().GetResult();
                return; // any answer (403 for an unsigned request) means it is serving
            }
            catch (HttpRequestException)
            {
                Thread.Sleep(50);
            }
            catch (TaskCanceledException)
            {
                Thread.Sleep(50);
            }
        }

        throw new InvalidOperationException("nginx did not answer within 15 seconds: " + ErrorLog());
    }

    private string ErrorLog()
    {
        string path = Path.Combine(prefix, "error.log");
        string log = File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        lock (_output)
        {
            log += _output.ToString();
        }

        return log.Length > 0 ? log.Trim() : "(empty error log)";
    }

    /// <summary>Asks nginx to stop; kills it (with its workers) when it has not stopped within five seconds.</summary>
    private void Stop()
    {
        if (!_process.HasExited)
        {
            try
            {
                using var stop = Process.Start(new ProcessStartInfo(_nginx, ["-p", prefix + "/", "-c", _configPath, "-e", Path.Combine(prefix, "error.log"), "-s", "stop"])
                {
                    UseShellExecute = false,
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                });
                stop?.WaitForExit(5000);
            }
            catch (System.ComponentModel.Win32Exception)
            {
            }

            if (!_process.WaitForExit(5000))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
        }

        _process.Dispose();
    }
}
