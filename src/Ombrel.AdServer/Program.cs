using System.Data.Common;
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
                return await RunAgainstStoreAsync(store.Describe(), () => TokenCommand.RunAsync(store, tokenArgs, TimeProvider.System, Console.Out, Console.Error));
            }
            await using var app = AdServerApp.Create(settings, commandLine.HostArgs);
            var appStore = app.Services.GetRequiredService<Storage.IAdStore>();
            return await RunAgainstStoreAsync(appStore.Describe(), async () =>
            {
                // Reached once before the host starts, so a database that does not answer is one line, not a host failure.
                await appStore.EnsureSchemaAsync();
                await app.RunAsync();
                return 0;
            });
        }
        catch (ServerStartException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            return 2;
        }
    }

    /// <summary>A database that cannot be opened or reached is said in one line that names it, not a stack trace.</summary>
    static async Task<int> RunAgainstStoreAsync(string store, Func<Task<int>> run)
    {
        try
        {
            return await run();
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or TimeoutException)
        {
            await Console.Error.WriteLineAsync($"The {store} cannot be used: {e.Message} Check --data-dir or --db.");
            return 1;
        }
    }
}
