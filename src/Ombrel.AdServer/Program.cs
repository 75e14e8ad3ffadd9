using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        try
        {
            var commandLine = ServerCommandLine.Parse(args);
            var settings = commandLine.ToSettings();
            if (commandLine.TokenArgs is { } tokenArgs)
            {
                using var store = AdServerApp.OpenStore(settings);
                return await TokenCommand.RunAsync(store, tokenArgs, TimeProvider.System, Console.Out, Console.Error);
            }
            await using var app = AdServerApp.Create(settings, commandLine.HostArgs);
            await app.RunAsync();
            return 0;
        }
        catch (ServerStartException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            return 2;
        }
    }
}
