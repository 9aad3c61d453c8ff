using Ostrel.Desktop;

ViewerOptions options;
try
{
    options = ViewerOptions.Parse(args);
}
catch (OptionsException e)
{
    Console.Error.WriteLine($"ostrel: {e.Message}");
    if (e.ShowUsage) Console.Error.WriteLine(ViewerOptions.Usage);
    return 2;
}
if (options.CheckOnly) return 0;
if (options.Help)
{
    Console.WriteLine(ViewerOptions.Usage);
    return 0;
}

// A start that cannot go on here says why in one line; a fault of the viewer itself still shows its trace.
try
{
    using var viewer = new Viewer(options);
    return viewer.Run();
}
catch (ViewerStartException e)
{
    Console.Error.WriteLine($"ostrel: {e.Message}");
    return 1;
}
