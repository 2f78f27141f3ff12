/*
 * Passes the arguments and console writers to PackCommand.Run, whose result becomes the process
 * exit code.
 */
using Corvanta.Pack;

return PackCommand.Run(args, Console.Out, Console.Error);
