// The player's program: parses the command line, then runs the game in a window or headless.
// The signal handlers come first: a SIGTERM while the game loads must not kill it in the middle of a write.
Featherfall.Desktop.StartupTimeline.Mark("main entered");
Featherfall.Desktop.SignalQuit.Install();
Featherfall.Desktop.AutoplayDriver.Register();
Featherfall.Desktop.StateFileDriver.Register();
return Featherfall.Desktop.DesktopCommand.Run(args, Console.Out, Console.Error);
