using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Regrip.Server.Storage;

/// <summary>
/// Readiness: the store is open and answers a query within a few seconds (and, on SQLite, takes
/// writes). A full disk is degraded, not down: logins still work there.
/// </summary>
internal sealed class StoreHealthCheck(IRegripStore store, StoreReady ready, DiskReserve reserve) : IHealthCheck
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        if (!ready.Task.IsCompletedSuccessfully)
            return HealthCheckResult.Unhealthy("the store is not open yet");
        try
        {
            using var within = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            within.CancelAfter(Timeout);
            await store.CheckAsync(within.Token);
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            return HealthCheckResult.Unhealthy("the store does not answer: " + e.GetBaseException().Message);
        }
        return reserve.IsReleased ? HealthCheckResult.Degraded("the disk is full: uploads are refused") : HealthCheckResult.Healthy();
    }
}
