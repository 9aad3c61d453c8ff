using Ostrel.Platform.Core;
namespace Ostrel.Platform.Bundles;

/// <summary>
/// The content bundles of one engine: loading from files, the loaded ones by name. A bundle that is not valid
/// gives an error line and no bundle. Two bundles of the same name are never loaded at once.
/// </summary>
public sealed class ContentBundles
{
    private readonly List<ContentBundle> _loaded = new();

    internal ContentBundles(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>The bounds applied to bundles loaded from now on.</summary>
    public BundleLimits Limits { get; set; } = BundleLimits.Default;

    public IReadOnlyList<ContentBundle> Loaded => _loaded;

    public ContentBundle? Find(string name) => _loaded.FirstOrDefault(b => b.Name == name);

    /// <summary>Starts loading a bundle file; poll <see cref="BundleLoadRequest.IsDone"/> once per frame.</summary>
    public BundleLoadRequest LoadAsync(string path)
    {
        var request = new BundleLoadRequest(path);
        var limits = Limits;
        request.Reading = Task.Run(() =>
        {
            var (bundle, error) = ReadSafely(path, limits, request.ReportReading);
            Engine.Dispatcher.Enqueue(() => Finish(request, bundle, error));
        });
        return request;
    }

    /// <summary>Loads a bundle file at once on the calling (main) thread; null when it is not valid.</summary>
    public ContentBundle? Load(string path) => Load(path, out _);

    /// <summary>As <see cref="Load(string)"/>, also saying why a bundle was not loaded.</summary>
    public ContentBundle? Load(string path, out string? error)
    {
        var request = new BundleLoadRequest(path);
        var (bundle, readError) = ReadSafely(path, Limits, request.ReportReading);
        Finish(request, bundle, readError);
        error = request.Error;
        return request.Bundle;
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public void UnloadAll(bool withLoadedObjects)
    {
        foreach (var b in _loaded.ToArray()) b.Unload(withLoadedObjects);
    }

    internal void Forget(ContentBundle bundle) => _loaded.Remove(bundle);

    private static (ContentBundle?, string?) ReadSafely(string path, BundleLimits limits, Action<float> progress)
    {
        try { return (BundleReader.Read(path, limits, progress), null); }
        catch (BundleFormatException e) { return (null, e.Message); }
        catch (Exception e) { return (null, $"{e.GetType().Name}: {e.Message}"); }
    }

    private void Finish(BundleLoadRequest request, ContentBundle? bundle, string? error)
    {
        if (bundle is not null)
        {
            if (Find(bundle.Name) is not null)
            {
                error = $"a bundle named \"{bundle.Name}\" is already loaded";
                bundle = null;
            }
            else
            {
                try
                {
                    bundle.Open(this);
                    _loaded.Add(bundle);
                }
                catch (BundleFormatException e) { error = e.Message; bundle = null; }
                catch (Exception e) { error = $"{e.GetType().Name}: {e.Message}"; bundle = null; }
            }
        }
        if (bundle is null) Engine.Log.Error($"Content bundle '{request.Path}' failed to load: {error}");
        request.Finish(bundle, error);
    }
}
