using Ostrel.Desktop;

ViewerOptions options;
try
{
    options = ViewerOptions.Parse(args);
}
catch (OptionsException e)
{
    Console.Error.WriteLine($"ostrel: {e.Message}");
    Console.Error.WriteLine(ViewerOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(ViewerOptions.Usage);
    return 0;
}

using var viewer = new Viewer(options);
return viewer.Run();
