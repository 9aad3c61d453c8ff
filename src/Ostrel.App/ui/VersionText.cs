using Ostrel.App.Data;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.UI;

/// <summary>Shows "version-build".</summary>
public class VersionText : Component
{
    public TextLabel? version_text_field;

    protected override void OnFirstFrame()
    {
        if (version_text_field is null) return;
        version_text_field.text = $"{Engine.Device.ApplicationVersion}-{PersistanceSingleton.Instance.build_number}";
    }
}
