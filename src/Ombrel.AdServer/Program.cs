/*
 * Starts the process and picks one of four runs: print help or version text, manage tokens, manage
 * event keys, or serve until the host stops. The command line is read first, and each run that
 * needs the database goes through RunAgainstStoreAsync, which turns store and port failures into
 * one line. Here status 2 stands for a bad command line or setting, and 1 for a database or
 * address that cannot be used.
 */
using System.Data.Common;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Connections;
using Ombrel.AdServer.Events;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer;

public static partial class Program
{
    public static async Task<int> Main(string[] args)
    {
        try
        {
            var commandLine = ServerCommandLine.Parse(args);
            if (commandLine.Text is { } text)
            {
                await Console.Out.WriteLineAsync(text);
                return 0;
            }
            var settings = commandLine.ToSettings();
            if (commandLine.Token is { } request)
            {
                using var store = AdServerApp.OpenStore(settings);
                // The await matters: returning the bare task would dispose the store while the
                // command still runs.
                return await RunAgainstStoreAsync(store.Describe(), () => TokenCommand.RunAsync(store, request, TimeProvider.System, Console.Out, Console.Error));
            }
            if (commandLine.EventKey is { } keyRequest)
            {
                using var store = AdServerApp.OpenStore(settings);
                return await RunAgainstStoreAsync(store.Describe(), () => EventKeyCommand.RunAsync(store, keyRequest, TimeProvider.System, Console.Out, Console.Error));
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
        catch (Microsoft.Extensions.Options.OptionsValidationException e)
        {
            await Console.Error.WriteLineAsync(string.Join(" ", e.Failures));
            return 2;
        }
    }

    /// <summary>
    /// The lazy group leaves off a colon before the blank: "host:5080: address already in use"
    /// yields host:5080.
    /// </summary>
    [GeneratedRegex(@"(\S+?):? address already in use", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex AddressInUse();

    /// <summary>A database that cannot be opened or reached is said in one line that names it, not a stack trace.</summary>
    static async Task<int> RunAgainstStoreAsync(string store, Func<Task<int>> run)
    {
        try
        {
            // Awaited inside the try, since a failure in the returned task would otherwise pass
            // the catches by.
            return await run();
        }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            // This catch must stand before the general one, which also takes IOException and would
            // blame the database for a busy port.
            var address = AddressInUse().Match(e.Message) is { Success: true } m ? m.Groups[1].Value : "the address to listen on";
            await Console.Error.WriteLineAsync($"Cannot listen on {address}: another program already uses that port. Stop it or choose another with --urls.");
            return 1;
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or TimeoutException)
        {
            await Console.Error.WriteLineAsync($"The {store} cannot be used: {e.Message} Check --data-dir or --db.");
            return 1;
        }
    }
}
