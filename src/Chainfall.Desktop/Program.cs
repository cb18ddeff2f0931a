/*
 * Runs the host on the parsed options, or returns the parser's exit code.
 */
using Chainfall.Desktop.Platform;
using Chainfall.Desktop.Startup;

var options = DesktopCommandLine.Parse(args, Console.Out, Console.Error, out var exitCode);
return options == null ? exitCode : DesktopHost.Run(options, Console.Error);
