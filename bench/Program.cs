// Frame-cost benchmarks; each prints its figures. Run: dotnet run -c Release --project bench [name]
Featherfall.Bench.BenchMain.Run(args);
