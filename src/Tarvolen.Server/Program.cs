/*
 * Runs an operator command or the server, returning its exit code.
 */
using Tarvolen.Server;
using Tarvolen.Server.Cli;

if (OperatorCommands.IsCommand(args))
{
    return await OperatorCommands.RunAsync(args, Console.In, Console.Out, Console.Error);
}
return await ServerApp.RunAsync(args);
