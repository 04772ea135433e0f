// The player's program: parses the command line, then runs the game in a window or headless.
Featherfall.Desktop.DesktopCommand.AddDriverOption(Featherfall.Desktop.AutoplayDriver.Option);
return Featherfall.Desktop.DesktopCommand.Run(args, Console.Out, Console.Error);
