using Ostrel.Platform.Core;

namespace Ostrel.App.UI;

/// <summary>Opens a link in the system's browser, for buttons.</summary>
public class LinkOpener : Component
{
    public void OpenLink(string url) => Engine.Device.OpenUrl(url);
}
