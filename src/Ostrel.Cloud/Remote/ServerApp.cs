/*
 * Checks that the device store can be opened and reports the outcome as a dependency status,
 * logging each failure it recognises; the server is not contacted.
 */
using Microsoft.Data.Sqlite;
using Ostrel.Cloud.Embedded;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Remote;

/// <summary>The app instance: what it needs on the device is the device store; the server is the network's business.</summary>
internal sealed class ServerApp(CloudRuntime rt) : ICloudApp
{
    public string Name => rt.Options.AppName;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        rt.Run(_ =>
        {
            // SQLite's codes 26 (not a database) and 11 (malformed) must be caught before the
            // general SqliteException, or a damaged store would be reported as missing. Exceptions
            // of other types are not turned into a status.
            try
            {
                rt.OpenDevice();
                return Task.FromResult(DependencyStatus.Available);
            }
            catch (UnauthorizedAccessException e) { return Task.FromResult(Report(DependencyStatus.UnavailablePermission, e)); }
            catch (SqliteException e) when (e.SqliteErrorCode is 26 or 11) { return Task.FromResult(Report(DependencyStatus.UnavailableInvalid, e)); }
            catch (Exception e) when (e is IOException or SqliteException) { return Task.FromResult(Report(DependencyStatus.UnavailableMissing, e)); }
        }, CancellationToken.None, network: false);

    private DependencyStatus Report(DependencyStatus status, Exception e)
    {
        rt.Log($"Dependency check: {status}: {e.Message}");
        return status;
    }
}
