// The long runs that keep saves, input and determinism sound; each prints its figures.
return Featherfall.Soak.SoakCommand.Run(args);
