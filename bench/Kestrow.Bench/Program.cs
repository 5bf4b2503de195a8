using BenchmarkDotNet.Running;

// Every benchmark class in this assembly is listed by the switcher; pick with --filter.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
