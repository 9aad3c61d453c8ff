namespace Ostrel.Platform.Scenes;

/// <summary>Templates that scene data can name: built-in ones and those of loaded content bundles.</summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public void Register(Template template)
    {
        lock (_gate) _templates[template.Name] = template;
    }

    public void Unregister(string name)
    {
        lock (_gate) _templates.Remove(name);
    }

    public Template? Find(string name)
    {
        lock (_gate) return _templates.GetValueOrDefault(name);
    }
}
