using JellyReach;

WindowsConsole.AttachToParent();
try
{
    return GameApp.Run(args);
}
catch (Exception e) when (MissingNativeLibrary.Describe(e) is string line)
{
    // A broken unpack: one line naming what is missing, not a stack trace.
    Console.Error.WriteLine(line);
    return MissingNativeLibrary.ExitCode;
}
