/*
 * Runs the board server until shutdown; a setup failure becomes a stderr line and its exit status.
 */
using Kivo.Board;

try
{
    await using var app = await BoardServer.CreateAsync(args);
    await app.RunAsync();
    return 0;
}
catch (BoardSetupException e)
{
    Console.Error.WriteLine("kivo-board: " + e.Message);
    return e.ExitCode;
}
