using Microsoft.Data.Sqlite;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Embedded;

/// <summary>The app instance: its dependencies are the device folder, the cloud folder and the SQLite engine.</summary>
internal sealed class EmbeddedApp : ICloudApp
{
    private readonly CloudRuntime _rt;

    public EmbeddedApp(CloudRuntime rt) => _rt = rt;

    public string Name => _rt.Options.AppName;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        _rt.Run(_ => Task.FromResult(Check()), CancellationToken.None, network: false);

    private DependencyStatus Check()
    {
        try
        {
            // Opening creates what is missing (folders, database files, tables): that is the fix.
            _rt.OpenDevice();
            _rt.OpenCloud().LastChange();
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException e) { return Report(DependencyStatus.UnavailablePermission, e); }
        catch (SqliteException e) when (e.SqliteErrorCode is 26 or 11) { return Report(DependencyStatus.UnavailableInvalid, e); } // not a database, corrupt
        catch (SqliteException e) when (e.SqliteErrorCode is 3 or 23) { return Report(DependencyStatus.UnavailablePermission, e); } // permission, auth
        catch (IOException e) { return Report(DependencyStatus.UnavailableMissing, e); }
        catch (SqliteException e) when (e.SqliteErrorCode == 14) { return Report(DependencyStatus.UnavailableMissing, e); } // cannot open
        catch (Exception e) when (e is not OperationCanceledException and not ObjectDisposedException) { return Report(DependencyStatus.UnavailableOther, e); }
    }

    private DependencyStatus Report(DependencyStatus status, Exception e)
    {
        _rt.Log($"Dependency check: {status}: {e.Message}");
        return status;
    }
}
