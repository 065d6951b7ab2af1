using System.Runtime.InteropServices;
using Pairlink.Server;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(ServerSettings.Usage);
    return 0;
}

if (args.Contains("--hash-password"))
{
    // the password comes from standard input so that it stays out of the shell history and the process list
    if (!Console.IsInputRedirected) Console.Error.Write("operator password: ");
    string password = Console.ReadLine() ?? "";
    if (password.Length == 0)
    {
        Console.Error.WriteLine("no password given on standard input");
        return 2;
    }
    Console.WriteLine(Pairlink.Server.Ops.OpsPassword.Hash(password));
    return 0;
}

ServerSettings settings;
try
{
    settings = ServerSettings.FromCommandLine(args, Path.Combine(AppContext.BaseDirectory, ServerSettings.FileName));
}
catch (SettingsException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("--help lists the options");
    return 2;
}
settings.LogSink = line => Console.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff}  {line}");

var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });

RunningServer server;
try
{
    server = await ServerHost.StartAsync(settings);
}
catch (Exception e) when (e is IOException or System.Data.Common.DbException or SettingsException)
{
    // a port in use, a database that cannot be reached or opened, a connection string that does not read
    Console.Error.WriteLine($"cannot start: {e.Message}");
    return 1;
}
await using var running = server;
Console.WriteLine($"game server and admin server at {server.BaseUrl} (Ctrl+C stops)");
await stop.Task;
return 0;
