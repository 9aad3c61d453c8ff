using System.Runtime.CompilerServices;
using Ostrel.Platform.Core;

namespace Ostrel.Platform.Bundles;

/// <summary>Gives every engine its content bundles, as <c>engine.Bundles</c>.</summary>
public static class EngineBundles
{
    private static readonly ConditionalWeakTable<Engine, ContentBundles> PerEngine = new();

    extension(Engine engine)
    {
        /// <summary>The engine's content bundles.</summary>
        public ContentBundles Bundles => PerEngine.GetValue(engine, e => new ContentBundles(e));
    }
}
