using Ostrel.App.Experiences;
using Ostrel.App.Foundation;

namespace Ostrel.App.Tracker;

/// <summary>Marks the root template object of a package bundle; the package loader checks that it is there.</summary>
public class PackageHandler : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "PackageHandler";

    /// <summary>The shaders the package's targets draw with.</summary>
    public ShaderVariantCollection? shader_collection;
}
