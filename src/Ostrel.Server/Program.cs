/*
 * Runs the server and turns the listed exceptions into one stderr line and exit code 1.
 */
using Ostrel.Server;
using Ostrel.Server.Auth;

try
{
    var app = CloudServer.Build(args);
    app.Run();
    return 0;
}
catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or ServerStartException)
{
    Console.Error.WriteLine("ostrel-server: " + e.Message);
    return 1;
}
