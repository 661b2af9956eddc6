/*
 * Passes the arguments, console writers and environment lookup to OperatorCli.RunAsync; its result
 * is the exit code.
 */
using SprigoRecycle.Tools.Operator;

return await OperatorCli.RunAsync(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable);
