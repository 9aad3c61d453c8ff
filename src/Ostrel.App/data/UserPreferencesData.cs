using System.Text;
using System.Text.Json;

namespace Ostrel.App.Data;

/// <summary>
/// The user's preferences, kept in the cloud user record and in the local store. Its JSON has exactly these six
/// members in this order, so a record read back from its own text equals the one written.
/// </summary>
public sealed class UserPreferencesData
{
    public bool download_favourites = true;
    public bool intro_done;
    public bool always_download;
    public List<string> saved_packages = new();
    public List<string> saved_models_current = new();
    public List<string> saved_models_all = new();

    public UserPreferencesData()
    {
    }

    /// <summary>Starts from the defaults and takes each of the six members the text holds; others are dropped.</summary>
    /// <param name="pref_node">The parsed preferences JSON.</param>
    public UserPreferencesData(JsonElement pref_node)
    {
        if (pref_node.ValueKind != JsonValueKind.Object) return;
        // A member of the wrong kind keeps its default rather than failing the whole record.
        foreach (var member in pref_node.EnumerateObject())
        {
            switch (member.Name)
            {
                case nameof(download_favourites): ReadFlag(member.Value, ref download_favourites); break;
                case nameof(intro_done): ReadFlag(member.Value, ref intro_done); break;
                case nameof(always_download): ReadFlag(member.Value, ref always_download); break;
                case nameof(saved_packages): ReadList(member.Value, ref saved_packages); break;
                case nameof(saved_models_current): ReadList(member.Value, ref saved_models_current); break;
                case nameof(saved_models_all): ReadList(member.Value, ref saved_models_all); break;
            }
        }
    }

    /// <summary>The compact preferences JSON, with the usual escapes only (a quote as \", non-ASCII as it is).</summary>
    public string ToJSON()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteBoolean(nameof(download_favourites), download_favourites);
            w.WriteBoolean(nameof(intro_done), intro_done);
            w.WriteBoolean(nameof(always_download), always_download);
            WriteList(w, nameof(saved_packages), saved_packages);
            WriteList(w, nameof(saved_models_current), saved_models_current);
            WriteList(w, nameof(saved_models_all), saved_models_all);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public override string ToString()
    {
        var sb = new StringBuilder("\nUSERDATA\n---------------\n");
        sb.Append("download_favourites - ").Append(download_favourites ? "True" : "False").Append('\n');
        sb.Append("intro_done - ").Append(intro_done ? "True" : "False").Append('\n');
        sb.Append("always_download - ").Append(always_download ? "True" : "False").Append('\n');
        sb.Append("saved_packages:\n").Append(Lines(saved_packages)).Append('\n');
        sb.Append("saved_models_current:\n").Append(Lines(saved_models_current)).Append('\n');
        sb.Append("saved_models_all:\n").Append(Lines(saved_models_all));
        sb.Append('\n');
        return sb.ToString();
    }

    private static void ReadFlag(JsonElement value, ref bool field)
    {
        if (value.ValueKind == JsonValueKind.True) field = true;
        else if (value.ValueKind == JsonValueKind.False) field = false;
    }

    private static void ReadList(JsonElement value, ref List<string> field)
    {
        if (value.ValueKind != JsonValueKind.Array) return;
        var list = new List<string>(value.GetArrayLength());
        foreach (var element in value.EnumerateArray())
            if (element.ValueKind == JsonValueKind.String) list.Add(element.GetString()!);
        field = list;
    }

    private static void WriteList(Utf8JsonWriter w, string name, List<string> list)
    {
        w.WriteStartArray(name);
        // The writer's own encoders escape far more (quotes, HTML characters, all non-ASCII); other readers of
        // the record expect the text as it is.
        foreach (var s in list) w.WriteRawValue(JsonText.Quote(s));
        w.WriteEndArray();
    }

    private static string Lines(List<string> names)
    {
        var sb = new StringBuilder();
        foreach (var name in names) sb.Append(" - ").Append(name).Append('\n');
        return sb.ToString();
    }
}
