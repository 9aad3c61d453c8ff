/*
 * Pins down how PackageData and ExperienceData read the "android" section of a JSON manifest.
 * Build cuts the two sections out of the text and hands them to the constructors, and the tests
 * then look at the resulting tables, menu and printed form. Between them they cover missing or
 * mistyped sections, number parsing, key order and an experience listed in two groups.
 */
using System.Text.Json;
using Ostrel.App.Data;

namespace Ostrel.App.Tests.Data;

public class ManifestRecordsTests
{
    /// <summary>
    /// TryGetProperty throws on an element that is not an object, so the kind is checked first; a
    /// missing section reaches the constructors as a default element of kind Undefined. The
    /// document is disposed on return, so the records must have taken what they need by then.
    /// </summary>
    private static (PackageData Packages, ExperienceData Experiences) Build(string manifest)
    {
        using var doc = JsonDocument.Parse(manifest);
        var platform = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("android", out var p) ? p : default;
        var packages = platform.ValueKind == JsonValueKind.Object && platform.TryGetProperty("packages", out var pk) ? pk : default;
        var experiences = platform.ValueKind == JsonValueKind.Object && platform.TryGetProperty("experiences", out var ex) ? ex : default;
        return (new PackageData(packages), new ExperienceData(experiences));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"ios\":{\"packages\":{\"a\":{\"version\":1}}}}")]
    [InlineData("{\"android\":{}}")]
    [InlineData("{\"android\":[1,2]}")]
    [InlineData("{\"android\":{\"packages\":\"none\",\"experiences\":7}}")]
    public void ManifestWithoutOurSection_GivesEmptyRecords(string manifest)
    {
        var (packages, experiences) = Build(manifest);

        Assert.Equal(0, packages.packages.Count);
        Assert.Equal(0, experiences.experiences.Count);
        Assert.Empty(experiences.experience_menu);
    }

    /// <summary>
    /// A number may be a JSON number or a string with outer spaces and an exponent: " -1.5e1 "
    /// gives -15. Missing, mistyped, non-finite or comma-decimal values give 0, and so does
    /// anything outside the range of float: 1e300 and -4e38 are too large, 3.4e38 still fits.
    /// </summary>
    [Theory]
    [InlineData("{\"size\":2}", 0f, 2f)]
    [InlineData("{\"version\":3}", 3f, 0f)]
    [InlineData("{\"version\":\"2.5\",\"size\":\" -1.5e1 \"}", 2.5f, -15f)]
    [InlineData("{\"version\":\"two\",\"size\":\"2,5\"}", 0f, 0f)]
    [InlineData("{\"version\":true,\"size\":null}", 0f, 0f)]
    [InlineData("{\"version\":{\"x\":1},\"size\":[1]}", 0f, 0f)]
    [InlineData("{\"version\":\"NaN\",\"size\":\"Infinity\"}", 0f, 0f)]
    [InlineData("{\"version\":\"-Infinity\",\"size\":\"-nan\"}", 0f, 0f)]
    [InlineData("{\"version\":1e999,\"size\":-1e400}", 0f, 0f)]
    [InlineData("{\"version\":1e300,\"size\":\"-4e38\"}", 0f, 0f)]
    [InlineData("{\"version\":\"1e999\",\"size\":3.4e38}", 0f, 3.4e38f)]
    [InlineData("7", 0f, 0f)]
    public void PackageNumbers_FollowTheReadingRules(string member, float version, float size)
    {
        var (packages, _) = Build("{\"android\":{\"packages\":{\"city\":" + member + "}}}");

        Assert.Equal(version, packages.packages["city"]);
        Assert.Equal(size, packages.packages.GetSize("city"));
        Assert.False(packages.packages.GetDirtyBit("city"));
    }

    [Fact]
    public void Packages_KeepTextOrder()
    {
        // The keys are out of alphabetical order, so a table that sorts them would fail.
        var (packages, _) = Build("{\"android\":{\"packages\":{\"z\":{\"version\":1},\"a\":{\"version\":2},\"m\":{\"version\":3}}}}");

        Assert.Equal(["z", "a", "m"], packages.packages.keys);
        Assert.Equal("\nPACKAGE DATA\n----------------\nz - 1 (0)MiB [CLEAN]\na - 2 (0)MiB [CLEAN]\nm - 3 (0)MiB [CLEAN]\n", packages.ToString());
    }

    [Fact]
    public void Experiences_ListedInTwoGroups_TakeTheFirstListing()
    {
        // exp_a comes first with 5 and 50, then with 9 and 90. The menu lists it in both groups,
        // but the table keeps the first pair, and the printed "First" group shows 50MiB because
        // sizes come from the table. A group without members keeps its place in the menu.
        var (_, data) = Build("""
            {"android":{"experiences":{
              "Later":{"exp_b":{"version":1,"size":2},"exp_a":{"version":5,"size":50}},
              "Empty":{},
              "First":{"exp_a":{"version":9,"size":90}}
            }}}
            """);

        Assert.Equal(["Later", "Empty", "First"], data.experience_menu.Keys);
        Assert.Equal(["exp_b", "exp_a"], data.experience_menu["Later"]);
        Assert.Empty(data.experience_menu["Empty"]);
        Assert.Equal(["exp_a"], data.experience_menu["First"]);
        Assert.Equal(["exp_b", "exp_a"], data.experiences.keys);
        Assert.Equal(5f, data.experiences["exp_a"]);
        Assert.Equal(50f, data.experiences.GetSize("exp_a"));
        Assert.Equal(
            "\nEXPERIENCE DATA\n----------------\nLater\n - exp_b (2MiB)\n - exp_a (50MiB)\nEmpty\nFirst\n - exp_a (50MiB)\n",
            data.ToString());
    }
}
