/*
 * Passes the arguments and console streams on; Run's result becomes the exit code.
 */
using Livewall.App;

return PlayerProgram.Run(args, Console.Out, Console.Error);
