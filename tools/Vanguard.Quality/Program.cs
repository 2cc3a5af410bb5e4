// Passes the arguments on; the result becomes the process exit code.
return Vanguard.Quality.Commands.Cli.Run(args);
