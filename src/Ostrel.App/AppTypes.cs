using Ostrel.App.Content;
using Ostrel.App.Foundation;
using Ostrel.Platform.Core;

namespace Ostrel.App;

/// <summary>
/// Makes the app's component types, and the app's own field forms, nameable in scene data. It names types of
/// every room, so it sits above them all, at the app's root.
/// </summary>
public static class AppTypes
{
    public static void Register(Engine engine)
    {
        if (!engine.Types.Contains(typeof(EnableResponse)))
            engine.Types.RegisterAssembly(typeof(AppTypes).Assembly);
        BundleSceneValues.Register(engine);
    }
}
