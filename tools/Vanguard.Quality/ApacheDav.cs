using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vanguard.Quality;

/// A real Apache 2.4 with mod_dav, mod_dav_fs and Basic auth on a free loopback port, its config, users
/// and collection in a temporary folder; started by the test and stopped by its process id.
/// ./test.sh and .ci/run install apache2 and apache2-utils. The cloud tests and the devices check use it.
public sealed class ApacheDav : IDisposable
{
    public const string USER = "player";
    public const string PASSWORD = "crystal-test-pass";
    private const string MODULES = "/usr/lib/apache2/modules";

    private readonly string _root = Directory.CreateTempSubdirectory("cv-dav-").FullName;
    private Process? _server;

    public ApacheDav()
    {
        Port = FreePort();
        Directory.CreateDirectory(Collection);
        Directory.CreateDirectory(Path.Combine(_root, "run"));
        Run("htpasswd", $"-bc {Path.Combine(_root, "users")} {USER} {PASSWORD}");
        File.WriteAllText(ConfigPath, Config());
        // Apache started as root hands its workers to an unprivileged user, who must write the collection.
        if (Environment.UserName == "root")
        {
            Run("chown", $"-R nobody:nogroup {Collection} {Path.Combine(_root, "run")}");
            Run("chmod", $"755 {_root}");
        }
        Start();
    }

    public int Port { get; }
    public string Collection => Path.Combine(_root, "dav", "saves");
    public Uri Url => new($"http://127.0.0.1:{Port}/saves/");
    private string ConfigPath => Path.Combine(_root, "httpd.conf");

    public static bool Installed => File.Exists("/usr/sbin/apache2") && File.Exists(Path.Combine(MODULES, "mod_dav_fs.so"));

    private string Config() => $"""
        ServerRoot "{_root}"
        Listen 127.0.0.1:{Port}
        ServerName 127.0.0.1
        PidFile {_root}/run/httpd.pid
        ErrorLog {_root}/run/error.log
        {(Environment.UserName == "root" ? "User nobody\nGroup nogroup" : "")}
        LoadModule mpm_event_module {MODULES}/mod_mpm_event.so
        CustomLog {_root}/run/access.log "%t %r %>s %b"
        LoadModule authz_core_module {MODULES}/mod_authz_core.so
        LoadModule authn_core_module {MODULES}/mod_authn_core.so
        LoadModule authn_file_module {MODULES}/mod_authn_file.so
        LoadModule authz_user_module {MODULES}/mod_authz_user.so
        LoadModule auth_basic_module {MODULES}/mod_auth_basic.so
        LoadModule dav_module {MODULES}/mod_dav.so
        LoadModule dav_fs_module {MODULES}/mod_dav_fs.so
        DavLockDB {_root}/run/davlock
        DocumentRoot {_root}/dav
        <Directory {Collection}>
          Dav On
          AuthType Basic
          AuthName "saves"
          AuthUserFile {_root}/users
          Require valid-user
        </Directory>
        """;

    /// Starts the server (again, after Stop) and waits until it takes connections.
    public void Start()
    {
        if (!Installed) throw new InvalidOperationException("Apache 2.4 with mod_dav is not installed: apt-get install apache2 apache2-utils (./test.sh does as root)");
        _server = Process.Start(new ProcessStartInfo("/usr/sbin/apache2", $"-f {ConfigPath} -DFOREGROUND")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        // Bounded: the server answers within a few hundred connection attempts or the test fails saying why.
        for (int i = 0; i < 400; i++)
        {
            if (_server.HasExited) throw new InvalidOperationException($"apache2 exited: {_server.StandardError.ReadToEnd()} {ErrorLog()}");
            if (Accepts()) return;
            Thread.Sleep(25);
        }
        throw new TimeoutException("apache2 did not take connections: " + ErrorLog());
    }

    /// Stops the server by its process id and waits until it has gone.
    public void Stop()
    {
        if (_server is null) return;
        if (!_server.HasExited)
        {
            Run("kill", $"-TERM {_server.Id}");
            if (!_server.WaitForExit(10_000)) _server.Kill(entireProcessTree: true);
        }
        _server.Dispose();
        _server = null;
    }

    private string ErrorLog()
    {
        var path = Path.Combine(_root, "run", "error.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    private bool Accepts()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static void Run(string program, string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {arguments.Split(' ')[0]}: {process.StandardError.ReadToEnd()}");
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
