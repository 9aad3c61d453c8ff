using Ostrel.App.Data;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.UI;

/// <summary>Shows "version-build".</summary>
public class VersionText : Component
{
    public TextLabel? version_text_field;

    private int _shown_build = int.MinValue;

    protected override void OnFirstFrame() => Show();

    // build_info.dat arrives in the background; a label made before it arrived takes the number when it does.
    protected override void OnUpdate()
    {
        if (PersistanceSingleton.Instance.build_number != _shown_build) Show();
    }

    private void Show()
    {
        if (version_text_field is null) return;
        _shown_build = PersistanceSingleton.Instance.build_number;
        version_text_field.text = $"{Engine.Device.ApplicationVersion}-{_shown_build}";
    }
}
