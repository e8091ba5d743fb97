/*
 * Turns the launch options into a running window; exits 2 on bad options, 3 without a display,
 * else with the window's code.
 */
using Client;
using Platform;

var options = ClientOptions.Parse(args, out string? error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ClientOptions.Usage);
    return 2;
}

try
{
    return new ClientWindow(options).Run(CSharpUpdateUI.StartScene.Build);
}
catch (NoDisplayException e)
{
    Console.Error.WriteLine(e.Message);
    return 3;
}
