// Runs the benchmarks and prints one timing line each; "frame" runs the frame benchmark, which needs a window,
// "autosave" the session's periodic save alone, "cloudsave" the cloud save's upload of a full farm alone, and
// "loadcheck [players] [rounds]" many players' cloud saves at once against the stand-in server.
if (args.Length > 0 && args[0] == "frame") return FrameBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "loadcheck")
    return await LoadCheck.RunAsync(args.Length > 1 ? int.Parse(args[1]) : 200, args.Length > 2 ? int.Parse(args[2]) : 5);
if (args.Length > 0 && args[0] == "cloudsave") { foreach (var line in CloudSaveBench.Run()) Console.WriteLine(line); return 0; }
if (args.Length > 0 && args[0] == "autosave") { foreach (var line in AutosaveBench.Run()) Console.WriteLine(line); return 0; }
foreach (var line in BalanceUnpackBenchmark.Run()) Console.WriteLine(line);
foreach (var line in OrderGenerationBench.Run()) Console.WriteLine(line);
foreach (var line in ProgressStoreBench.Run()) Console.WriteLine(line);
foreach (var line in AutosaveBench.Run()) Console.WriteLine(line);
foreach (var line in CloudSaveBench.Run()) Console.WriteLine(line);
return 0;
