/*
 * Passes the arguments and console streams on and returns the exit code.
 */
using Korvane.Tools;

return KorvaneCommandLine.Run(args, Console.Out, Console.Error);
