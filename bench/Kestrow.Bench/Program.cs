using BenchmarkDotNet.Running;
using Kestrow.Bench;

// "botquality" runs the bot-quality report; anything else goes to the benchmark switcher (pick with --filter).
if (args.Length > 0 && args[0] == "botquality") return BotQuality.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
