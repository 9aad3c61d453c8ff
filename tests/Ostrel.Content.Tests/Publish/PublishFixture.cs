using System.Security.Cryptography;
using System.Text.Json;
using Ostrel.App.Content;
using Ostrel.App.Foundation;
using Ostrel.Cloud.Core;

namespace Ostrel.Content.Tests.Publish;

/// <summary>A temporary folder of built bundles and a cloud folder beside it, with the tool run on them.</summary>
public sealed class PublishFixture : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("publish-test-").FullName;

    public string Bundles => Path.Combine(_root, "bundles");
    public string Cloud => Path.Combine(_root, "cloud");

    /// <summary>Writes <paramref name="size"/> bytes made from <paramref name="seed"/> to bundles/{folder}/{file}.</summary>
    public string Write(string folder, string file, int size, int seed = 1)
    {
        var path = Path.Combine(Bundles, folder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>The files of a bundle of the type, each of the given size.</summary>
    public void WriteBundle(GeneralDownloader.Type type, string name, int size, int seed = 1)
    {
        foreach (var extension in BundleStorageLayout.FileTypes(type))
            Write(BundleStorageLayout.TypeFolder(type), name + "." + extension, size, seed);
    }

    public string LocalPath(GeneralDownloader.Type type, string name, string extension) =>
        Path.Combine(Bundles, BundleStorageLayout.TypeFolder(type), name + "." + extension);

    public static string Md5Of(string path) => Convert.ToBase64String(MD5.HashData(File.ReadAllBytes(path)));

    public (int Code, string Out, string Err) Tool(params string[] args) => ContentTool.Run(args);

    public (int Code, string Out, string Err) Publish(params string[] more) =>
        Tool(["publish", "--cloud", Cloud, "--bundles", Bundles, .. more]);

    public CloudFolder Admin() => new(Cloud);

    /// <summary>The platform section of the manifest at the path, as the app reads it.</summary>
    public JsonElement Platform(string manifestPath)
    {
        using var cloud = Admin();
        var json = cloud.ReadJson(manifestPath) ?? throw new Xunit.Sdk.XunitException($"no manifest at {manifestPath}");
        return JsonDocument.Parse(json).RootElement.GetProperty(CustomSharedObject.GetPlatform()).Clone();
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
