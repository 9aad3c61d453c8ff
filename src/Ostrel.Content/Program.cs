using Ostrel.Content.Commands;

namespace Ostrel.Content;

/// <summary>The content tool, <c>ostrel-content &lt;command&gt; [options]</c>; the commands are in <see cref="CommandCatalog"/>.</summary>
public static class Program
{
    public static int Main(string[] args) => CommandCatalog.Run(args, Console.Out, Console.Error);
}
