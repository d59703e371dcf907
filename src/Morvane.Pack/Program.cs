/*
 * Passes the arguments and console writers to PackCommandLine, whose awaited result becomes the
 * process exit code.
 */
using Morvane.Pack;

return await PackCommandLine.RunAsync(args, Console.Out, Console.Error);
