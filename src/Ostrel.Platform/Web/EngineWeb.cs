using Ostrel.Platform.Core;

namespace Ostrel.Platform.Web;

/// <summary>Gives every engine its web requests, as <c>engine.Web</c>; they are kept on the engine.</summary>
public static class EngineWeb
{
    extension(Engine engine)
    {
        /// <summary>The engine's web requests.</summary>
        public WebRequests Web => engine.Part(static e => new WebRequests(e));
    }
}
