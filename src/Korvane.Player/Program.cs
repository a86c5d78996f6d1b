/*
 * Passes the command line to PlayerCommand.Run, whose result becomes the process exit code.
 */
using Korvane.Player;

return PlayerCommand.Run(args);
