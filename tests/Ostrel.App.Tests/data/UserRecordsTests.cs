/*
 * Checks how user preferences and user profiles turn into text and maps. Preferences are parsed
 * from JSON through the Read helper, or built in code, and compared with the exact compact JSON
 * that ToJSON writes or with the readable dump. The profile test flattens the map into one string
 * so that its content and order are checked together.
 */
using System.Text.Json;
using Ostrel.App.Data;
using Ostrel.Platform.Cloud;

namespace Ostrel.App.Tests.Data;

public class UserRecordsTests
{
    /// <summary>
    /// What untouched preferences write, with the member order that ToJSON keeps;
    /// download_favourites is the one flag that starts as true.
    /// </summary>
    private const string Defaults =
        "{\"download_favourites\":true,\"intro_done\":false,\"always_download\":false,\"saved_packages\":[],\"saved_models_current\":[],\"saved_models_all\":[]}";

    private static UserPreferencesData Read(string json)
    {
        // The document is disposed on return, so the preferences must take what they need from the
        // element inside the constructor; an element kept for later would throw when used.
        using var doc = JsonDocument.Parse(json);
        return new UserPreferencesData(doc.RootElement);
    }

    /// <summary>
    /// Reading is lenient: a root that is no object gives the defaults, the unknown member
    /// "favourites" is dropped, and a value of the wrong type leaves its default. Inside a list,
    /// elements that are not strings are skipped, so ["a",1,null,"b"] becomes ["a","b"].
    /// </summary>
    [Theory]
    [InlineData("{}", Defaults)]
    [InlineData("[]", Defaults)]
    [InlineData("{\"intro_done\":true}",
        "{\"download_favourites\":true,\"intro_done\":true,\"always_download\":false,\"saved_packages\":[],\"saved_models_current\":[],\"saved_models_all\":[]}")]
    [InlineData("{\"favourites\":[\"x\"],\"always_download\":true,\"download_favourites\":false}",
        "{\"download_favourites\":false,\"intro_done\":false,\"always_download\":true,\"saved_packages\":[],\"saved_models_current\":[],\"saved_models_all\":[]}")]
    [InlineData("{\"saved_packages\":[\"city\",\"harbour\"],\"saved_models_all\":[\"a\\\"b\"]}",
        "{\"download_favourites\":true,\"intro_done\":false,\"always_download\":false,\"saved_packages\":[\"city\",\"harbour\"],\"saved_models_current\":[],\"saved_models_all\":[\"a\\\"b\"]}")]
    [InlineData("{\"intro_done\":\"yes\",\"saved_packages\":\"city\",\"saved_models_current\":[\"a\",1,null,\"b\"]}",
        "{\"download_favourites\":true,\"intro_done\":false,\"always_download\":false,\"saved_packages\":[],\"saved_models_current\":[\"a\",\"b\"],\"saved_models_all\":[]}")]
    public void Preferences_ReadFromText_WriteTheCompactJson(string text, string expected)
    {
        Assert.Equal(expected, Read(text).ToJSON());
    }

    [Theory]
    [InlineData("a\"b", "a\\\"b")]
    [InlineData("caf\u00e9 \u6771\u4eac \U0001F600", "caf\u00e9 \u6771\u4eac \U0001F600")]
    [InlineData("+<>&'`/\u007f\u2028\ufeff", "+<>&'`/\u007f\u2028\ufeff")]
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("\b\f\n\r\t\u0001\u001f", "\\b\\f\\n\\r\\t\\u0001\\u001F")]
    [InlineData("half{D800}pair", "half\ufffdpair")]
    public void Preferences_WriteOnlyTheUsualJsonEscapes(string name, string written)
    {
        var prefs = new UserPreferencesData();
        // Turns the {D800} marker into a real unpaired surrogate, which could not be passed intact
        // through the attribute's string.
        name = NrbfInteropTests.WithLoneSurrogates(name);
        prefs.saved_packages.Add(name);

        var json = prefs.ToJSON();

        Assert.Equal(Defaults.Replace("\"saved_packages\":[]", "\"saved_packages\":[\"" + written + "\"]"), json);
        // An unpaired surrogate comes back as U+FFFD, so such a name does not survive a round
        // trip; the other names do.
        Assert.Equal(name.Replace("\ud800", "\ufffd"), Read(json).saved_packages.Single());
    }

    [Theory]
    [InlineData("{\"saved_packages\":[\"a\\u0022b\",\"caf\\u00E9\",\"\\u002B\\u003C\\u003E\\u0026\\u0027\"]}")]
    [InlineData("{\"saved_packages\":[\"a\\\"b\",\"caf\u00e9\",\"+<>&'\"]}")]
    public void Preferences_ReadBothEscapedAndPlainForms(string text)
    {
        Assert.Equal(["a\"b", "caf\u00e9", "+<>&'"], Read(text).saved_packages);
    }

    [Fact]
    public void Preferences_RoundTripThroughTheirOwnJson()
    {
        var prefs = new UserPreferencesData { intro_done = true, download_favourites = false };
        prefs.saved_packages.AddRange(["city", "ünïcode", "tab\there"]);
        prefs.saved_models_current.Add("exp_city");
        prefs.saved_models_all.AddRange(["exp_city", "exp_park"]);

        var back = Read(prefs.ToJSON());

        Assert.Equal(prefs.ToJSON(), back.ToJSON());
        Assert.Equal(prefs.saved_packages, back.saved_packages);
    }

    [Fact]
    public void Preferences_Dump()
    {
        var prefs = new UserPreferencesData { always_download = true };
        prefs.saved_packages.Add("city");

        // The dump writes flags as True and False, unlike the JSON. A blank line closes each list,
        // and an empty list still shows its heading.
        Assert.Equal(
            "\nUSERDATA\n---------------\ndownload_favourites - True\nintro_done - False\nalways_download - True\n"
            + "saved_packages:\n - city\n\nsaved_models_current:\n\nsaved_models_all:\n\n",
            prefs.ToString());
    }

    /// <summary>
    /// A detail that was not given is left out, while an empty string counts as given and gives
    /// "DisplayName=". PhotoUrl comes first and UserId last, whatever the order of the
    /// constructor's arguments.
    /// </summary>
    public static TheoryData<CloudUser, string> Profiles => new()
    {
        { new CloudUser("u1"), "UserId=u1" },
        { new CloudUser("u2", DisplayName: "", Email: "a@b", ProviderId: "anonymous"), "DisplayName=;Email=a@b;ProviderId=anonymous;UserId=u2" },
        { new CloudUser("u3", "Ada", "ada@x", "http://p/ada.png", "anonymous"), "PhotoUrl=http://p/ada.png;DisplayName=Ada;Email=ada@x;ProviderId=anonymous;UserId=u3" },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void ProfileMap_HoldsOnlyTheGivenDetails_InOrder(CloudUser user, string expected)
    {
        var map = new UserProfile(user).ToDictionary();

        Assert.Equal(expected, string.Join(";", map.Select(e => $"{e.Key}={e.Value}")));
    }
}
