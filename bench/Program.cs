// Frame-cost benchmarks; each prints its figures. Run: dotnet run -c Release --project bench [name]
// --bare-window is the startup benchmark's floor: a process that opens an empty window, shows one frame and ends
if (args is ["--bare-window"]) return Featherfall.Bench.StartupBench.BareWindow();
Featherfall.Bench.BenchMain.Run(args);
return 0;
