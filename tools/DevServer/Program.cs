/*
 * Serves an update folder over HTTP on the loopback address until Ctrl+C or process exit.
 * Arguments are checked first, and bad usage or a missing folder returns 2. An accept loop then
 * hands each request to its own task, which uses the shared ConfigEndpoint for its one path and
 * the shared StaticFolder for the rest.
 */
using System.Net;
using System.Net.Sockets;
using DevServer;

string? root = null;
int port = 0;
int rate = 0;
string salt = ConfigEndpoint.DefaultSalt;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--root" when i + 1 < args.Length:
            root = args[++i];
            break;
        case "--salt" when i + 1 < args.Length:
            salt = args[++i];
            break;
        // A value that fails the guard falls through to default, so "--rate -5" prints the usage
        // and returns 2.
        case "--rate" when i + 1 < args.Length && int.TryParse(args[i + 1], out int r) && r >= 0:
            rate = r;
            i++;
            break;
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out int p) && p is >= 0 and <= 65535:
            port = p;
            i++;
            break;
        default:
            Console.Error.WriteLine("usage: DevServer --root <update folder> [--port <n>] [--salt <signing salt>] [--rate <bytes per second>]");
            return 2;
    }
}

if (root is null || !Directory.Exists(root))
{
    Console.Error.WriteLine($"DevServer: the update folder does not exist: {root}");
    return 2;
}

if (port == 0)
    port = FreePort();
var listener = new HttpListener();
string prefix = $"http://127.0.0.1:{port}/";
listener.Prefixes.Add(prefix);
listener.Start();
// Printed after Start, so whoever reads this line learns the chosen port and can connect.
Console.WriteLine($"Listening on {prefix}");

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps Ctrl+C from killing the process, so that the loop can end and return 0.
    e.Cancel = true;
    stop.Cancel();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
// Stopping the listener makes the pending GetContextAsync throw, which leaves the loop; cancelling
// the token alone would not wake it.
stop.Token.Register(listener.Stop);

var files = new StaticFolder(root, rate);
var config = new ConfigEndpoint(salt, $"http://127.0.0.1:{port}");
while (!stop.IsCancellationRequested)
{
    HttpListenerContext context;
    try
    {
        context = await listener.GetContextAsync().ConfigureAwait(false);
    }
    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
    {
        break;
    }

    // Not awaited, so a slow, rate-limited download does not hold up other requests.
    _ = Task.Run(async () =>
    {
        try
        {
            if (context.Request.Url?.AbsolutePath == ConfigEndpoint.Path)
                await config.ServeAsync(context).ConfigureAwait(false);
            else
                await files.ServeAsync(context).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpListenerException or IOException)
        {
            // The client went away mid-answer.
        }
    });
}

return 0;

static int FreePort()
{
    // Port 0 lets the system pick a free port; the probe must stop before the listener can bind
    // it.
    var probe = new TcpListener(IPAddress.Loopback, 0);
    probe.Start();
    int free = ((IPEndPoint)probe.LocalEndpoint).Port;
    probe.Stop();
    return free;
}
