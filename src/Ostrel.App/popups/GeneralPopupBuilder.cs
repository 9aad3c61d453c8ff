using Ostrel.App.Data;
using Ostrel.App.Foundation;
using Ostrel.Platform.Core;

namespace Ostrel.App.Popups;

/// <summary>Base of every popup: registers itself under its id so prompting components can find it.</summary>
public class GeneralPopupBuilder : CustomBehaviour
{
    public string id = "";

    public override bool DEBUG => true;
    public override string LOG_NAME => "GeneralPopupBuilder";

    protected override void OnFirstFrame() =>
        // The latest popup under an id replaces any earlier one.
        PersistanceSingleton.Instance.state_data.popup_constructors[id] = this;

    /// <summary>The popup registered under the id, or null when none (or only a destroyed one) is.</summary>
    public static T? Find<T>(string id) where T : GeneralPopupBuilder =>
        PersistanceSingleton.Instance.state_data.popup_constructors.TryGetValue(id, out var p) && p.IsAlive() ? p as T : null;
}
