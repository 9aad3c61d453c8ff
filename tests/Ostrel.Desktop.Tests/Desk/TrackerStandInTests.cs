/*
 * Checks which dataset files TrackerStandIn.DatasetFiles picks from a data folder and a shipped
 * folder, using trees that Put writes under a temporary folder of the test's own.
 */
using Ostrel.Desktop.Desk;

namespace Ostrel.Desktop.Tests.Desk;

public sealed class TrackerStandInTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ostrel-standin-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Put(string root, string name, bool withDat = true)
    {
        string folder = Path.Combine(_dir, root, "packages");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".xml"), "<TrackerDataset version=\"1\" />");
        if (withDat) File.WriteAllText(Path.Combine(folder, name + ".dat"), "");
        return Path.Combine(folder, name + ".xml");
    }

    [Fact]
    public void DatasetFiles_PreferTheDownloadedCopy_ThenTheShippedOne_ByPackageName()
    {
        string downloadedCity = Put("data", "city");
        // With no .dat beside its .xml this package must be left out, while city, present under
        // both roots, must be listed once, from data.
        Put("data", "half", withDat: false);
        Put("shipped", "city");
        string shippedGarden = Put("shipped", "garden");

        var files = TrackerStandIn.DatasetFiles(Path.Combine(_dir, "data"), Path.Combine(_dir, "shipped"));

        Assert.Equal([downloadedCity, shippedGarden], files);
    }

    [Fact]
    public void DatasetFiles_OfFoldersWithoutPackages_AreNone()
    {
        // A folder that does not exist and an empty path must both give an empty list, not an
        // exception.
        Assert.Empty(TrackerStandIn.DatasetFiles(Path.Combine(_dir, "nothing"), ""));
    }
}
