/*
 * Checks how a backend reports folders it cannot use. The first test damages one of the two
 * folders, or neither, and maps each state to a DependencyStatus; the second shows what an
 * ordinary call does when nobody asked for that check.
 */
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Tests.Embedded;

public sealed class DependencyTests : IDisposable
{
    private readonly CloudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    public enum Setup { Fresh, GarbageCloudDatabase, CloudFolderUnderAFile, GarbageDeviceDatabase }

    [Theory]
    [InlineData(Setup.Fresh, DependencyStatus.Available)]
    [InlineData(Setup.GarbageCloudDatabase, DependencyStatus.UnavailableInvalid)]
    [InlineData(Setup.GarbageDeviceDatabase, DependencyStatus.UnavailableInvalid)]
    [InlineData(Setup.CloudFolderUnderAFile, DependencyStatus.UnavailableMissing)]
    public async Task CheckAndFix_ReportsWhatIsWrongWithTheFolders(Setup setup, DependencyStatus expected)
    {
        string cloudFolder = _fx.CloudPath, device = _fx.DevicePath("phone");
        switch (setup)
        {
            case Setup.GarbageCloudDatabase:
                Directory.CreateDirectory(cloudFolder);
                // The file exists but its 4096 letters are no database, hence invalid and not
                // missing.
                File.WriteAllText(Path.Combine(cloudFolder, "cloud.db"), new string('x', 4096));
                break;
            case Setup.GarbageDeviceDatabase:
                Directory.CreateDirectory(device);
                File.WriteAllText(Path.Combine(device, "cloud-device.db"), new string('x', 4096));
                break;
            case Setup.CloudFolderUnderAFile:
                // A folder cannot be created beneath a plain file, so the cloud folder can't come
                // into being and the status is missing.
                cloudFolder = Path.Combine(_fx.WriteFile("plain-file", [1]), "cloud");
                break;
        }
        using var cloud = new EmbeddedCloud(device, cloudFolder, new EmbeddedCloudOptions { Time = _fx.Time });

        Assert.Equal(expected, await cloud.App.CheckAndFixDependenciesAsync().Bounded());
        // On a fresh setup the database file has been created by the time the check is done.
        if (setup == Setup.Fresh) Assert.True(File.Exists(Path.Combine(cloudFolder, "cloud.db")));
    }

    [Fact]
    public async Task BrokenCloudFolder_FaultsCallsWithAnInternalError()
    {
        Directory.CreateDirectory(_fx.CloudPath);
        File.WriteAllText(Path.Combine(_fx.CloudPath, "cloud.db"), new string('x', 4096));
        var cloud = _fx.Device();

        // Creating the device on the broken folder does not throw; the damage surfaces as the
        // fault of the call.
        Assert.Equal(CloudErrorCode.Internal, (await cloud.Database.Reference("a").SetValueAsync(1).Faults()).ErrorCode);
    }
}
