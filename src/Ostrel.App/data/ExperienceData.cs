using System.Text;
using System.Text.Json;

namespace Ostrel.App.Data;

/// <summary>
/// The manifest's experiences: the table name → version and size in MiB, and the menu of groups with their
/// experience names in manifest order. Built once per manifest, then only read.
/// </summary>
public sealed class ExperienceData
{
    public VersionDictionary experiences = new();
    public OrderedDictionary<string, List<string>> experience_menu = new();

    /// <param name="experience_node">The "experiences" object of the platform section.</param>
    public ExperienceData(JsonElement experience_node)
    {
        foreach (var group in ManifestJson.Members(experience_node))
        {
            var names = new List<string>();
            foreach (var experience in ManifestJson.Members(group.Value))
            {
                names.Add(experience.Name);
                // An experience listed in several groups takes its version and size from its first listing.
                if (!experiences.Contains(experience.Name))
                    experiences.Add(experience.Name, ManifestJson.Number(experience.Value, "version"), ManifestJson.Number(experience.Value, "size"));
            }
            experience_menu[group.Name] = names;
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder("\nEXPERIENCE DATA\n----------------\n");
        foreach (var (group, names) in experience_menu)
        {
            sb.Append(group).Append('\n');
            foreach (var name in names)
                sb.Append(" - ").Append(name).Append(" (").Append(VersionDictionary.FormatNumber(experiences.GetSize(name))).Append("MiB)\n");
        }
        return sb.ToString();
    }
}
