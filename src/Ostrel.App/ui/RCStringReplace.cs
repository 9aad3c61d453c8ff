using Ostrel.App.Data;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.UI;

/// <summary>A label whose text the remote configuration can replace; the scene's text is the fallback.</summary>
public class RCStringReplace : Component
{
    public string key = "";
    public string default_value = "";
    public TextLabel? text;
    public TextLabel? text_pro;

    protected override void OnEnabled()
    {
        string value = PersistanceSingleton.Instance.remote_config.GetConfigString(key, default_value);
        if (text is not null) text.text = value;
        if (text_pro is not null) text_pro.text = value;
    }
}
