using Ostrel.Content.Commands;

namespace Ostrel.Content.Tests;

/// <summary>The content tool run as from its command line, with what it printed on each stream.</summary>
public static class ContentTool
{
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandCatalog.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
