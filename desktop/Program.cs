// The player's program: parses the command line, then runs the game in a window or headless.
Featherfall.Desktop.AutoplayDriver.Register();
return Featherfall.Desktop.DesktopCommand.Run(args, Console.Out, Console.Error);
