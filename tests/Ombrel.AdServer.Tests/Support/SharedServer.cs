namespace Ombrel.AdServer.Tests.Support;

/// <summary>One server for the tests of a class, with a push token for the test app on Google.</summary>
public sealed class SharedServer : IAsyncLifetime
{
    public const string App = "com.ombrel.test";

    public ServerHost Host { get; private set; } = null!;
    public string Token { get; private set; } = "";

    public async Task InitializeAsync()
    {
        Host = await ServerHost.StartAsync();
        Token = await Host.MakeTokenAsync(App);
    }

    public async Task DisposeAsync() => await Host.DisposeAsync();
}
