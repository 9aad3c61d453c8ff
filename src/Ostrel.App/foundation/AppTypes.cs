using Ostrel.App.Content;
using Ostrel.Platform.Core;

namespace Ostrel.App.Foundation;

/// <summary>Makes the app's component types, and the app's own field forms, nameable in scene data.</summary>
public static class AppTypes
{
    public static void Register(Engine engine)
    {
        if (!engine.Types.Contains(typeof(EnableResponse)))
            engine.Types.RegisterAssembly(typeof(AppTypes).Assembly);
        BundleSceneValues.Register(engine);
    }
}
