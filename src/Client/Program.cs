using Client;
using Platform;

var options = ClientOptions.Parse(args, out string? error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ClientOptions.Usage);
    return 2;
}

Directory.CreateDirectory(options.PersistentDataPath);
Application.PersistentDataPath = options.PersistentDataPath;
Application.PackagedDataPath = options.PackagedDataPath;
Application.Platform = options.Platform;
Application.Version = typeof(ClientOptions).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
Log.Info($"Client starting as {options.Platform}, persistent data {options.PersistentDataPath}");

return new ClientWindow(options).Run(CSharpUpdateUI.StartScene.Build);
