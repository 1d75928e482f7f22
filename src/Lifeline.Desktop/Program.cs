// The executable: see Launcher for the command line.
return Lifeline.Desktop.Launcher.Run(args);
