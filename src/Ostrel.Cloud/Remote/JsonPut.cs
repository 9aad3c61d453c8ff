using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ostrel.Cloud.Remote;

/// <summary>
/// A node's value kept on the device from its stream: each event puts JSON at a path relative to the node, as
/// the server's tree would have it (writing below a leaf replaces the leaf; an empty object is no value at all).
/// </summary>
internal static class JsonPut
{
    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = false };

    public static JsonNode? Apply(JsonNode? root, string path, JsonNode? data)
    {
        if (data is JsonObject { Count: 0 }) data = null;
        if (path.Length == 0) return data;
        var segments = path.Split('/');
        if (root is not JsonObject obj)
        {
            if (data is null) return root;
            root = obj = new JsonObject();
        }
        var trail = new List<(JsonObject Parent, string Key)>();
        var node = obj;
        for (int i = 0; i < segments.Length - 1; i++)
        {
            if (node[segments[i]] is not JsonObject child)
            {
                if (data is null) return root;
                child = new JsonObject();
                node[segments[i]] = child;
            }
            trail.Add((node, segments[i]));
            node = child;
        }
        var last = segments[^1];
        if (data is null) node.Remove(last);
        else node[last] = data;
        // Objects left empty are gone, as in the server's tree.
        for (int i = trail.Count - 1; i >= 0 && node.Count == 0; i--)
        {
            trail[i].Parent.Remove(trail[i].Key);
            node = trail[i].Parent;
        }
        return obj.Count == 0 ? null : root;
    }

    public static string? Text(JsonNode? node) => node?.ToJsonString(Compact);
}
