// Passes the command-line arguments to the launcher and exits with its result.
return new Kestrow.App.Launcher().Run(args);
