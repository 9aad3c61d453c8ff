using System.Text.Json;
using Ostrel.Platform.Core;

namespace Ostrel.App.Content;

/// <summary>
/// Lets scene data list bundles by name, as <c>{ "shared": { "type": "Dependency", "default_bundle_version": 1 } }</c>:
/// the type and the version of the copy shipped with the app; everything else is filled in by the planner, which
/// also refuses names that are not plain.
/// </summary>
public static class BundleSceneValues
{
    public static void Register(Engine engine) =>
        engine.SceneValues.Register<OrderedDictionary<string, DownloadingBundle>>((json, _) => Read(json));

    private static OrderedDictionary<string, DownloadingBundle> Read(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new FormatException("expected an object of bundle names, each with \"type\" and \"default_bundle_version\"");
        var bundles = new OrderedDictionary<string, DownloadingBundle>();
        foreach (var entry in json.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"bundle \"{entry.Name}\": expected an object");
            var type = GeneralDownloader.Type.Dependency;
            float version = 0;
            foreach (var member in entry.Value.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "type" when member.Value.ValueKind == JsonValueKind.String
                        && Enum.TryParse(member.Value.GetString(), ignoreCase: false, out GeneralDownloader.Type t) && Enum.IsDefined(t):
                        type = t;
                        break;
                    case "default_bundle_version" when member.Value.ValueKind == JsonValueKind.Number:
                        version = member.Value.GetSingle();
                        break;
                    default:
                        throw new FormatException($"bundle \"{entry.Name}\": \"{member.Name}\" must be a type (Package, Experience, Dependency) or a version number");
                }
            }
            bundles.Add(entry.Name, new DownloadingBundle(version, type));
        }
        return bundles;
    }
}
