using Ostrel.Platform.Core;

namespace Ostrel.Platform.Bundles;

/// <summary>Gives every engine its content bundles, as <c>engine.Bundles</c>; they are kept on the engine.</summary>
public static class EngineBundles
{
    extension(Engine engine)
    {
        /// <summary>The engine's content bundles.</summary>
        public ContentBundles Bundles => engine.Part(static e => new ContentBundles(e));
    }
}
