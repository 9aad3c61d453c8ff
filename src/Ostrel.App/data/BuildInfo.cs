namespace Ostrel.App.Data;

/// <summary>The content of build_info.dat, shipped beside the executable.</summary>
public sealed class BuildInfo
{
    public int build_number;
}
