using Microsoft.Extensions.Diagnostics.HealthChecks;
using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer;

/// <summary>Ready means the database answers; fetches would still be served from the cache without it, pushes would not.</summary>
public sealed class DatabaseHealthCheck(IAdStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(TimeSpan.FromSeconds(3));
            await store.PingAsync(timeout.Token);
            return HealthCheckResult.Healthy(store.Describe());
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            return HealthCheckResult.Unhealthy("The database does not answer: " + e.Message);
        }
    }
}
