/*
 * Turns one command line into a process exit code. Run parses the arguments, answers parse errors,
 * help, version and argument problems itself, and only then hands the parsed line to the command
 * for its verb, whose return value becomes the exit code.
 */
using Orvo.App.Commands;
using Orvo.App.Hosting;
using Orvo.Engine;

namespace Orvo.App;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>One `narrix` call; usage errors, help and the version never open a window.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        Orvo.Engine.Platform.StartTrace.Mark("Main");
        var cl = CommandLine.Parse(args, out var problem, out var usageExit);
        if (cl is null)
        {
            error.WriteLine(problem);
            return usageExit;
        }
        // Help and version come before the argument check, so a call that also has a stray
        // argument still prints them and returns 0.
        if (cl.HelpWanted)
        {
            output.Write(VerbTable.Help(cl.Spec));
            return 0;
        }
        if (cl.VersionWanted)
        {
            output.WriteLine(VerbTable.Version);
            return 0;
        }
        if (cl.ArgumentProblem() is { } stray)
        {
            error.WriteLine(stray);
            // The usage exit code belongs to the verb's spec, so it can differ between verbs.
            return cl.Spec.UsageExitCode;
        }
        try
        {
            // An empty verb opens the window, and WindowApp writes to Console directly, not to the
            // writers passed in here. A verb without an arm throws into the catch below and
            // returns 1.
            return cl.Verb switch
            {
                "" => WindowApp.Run(cl),
                "read" => ReadCommand.Run(cl, error),
                "play" => PlayCommand.Run(cl, output, error),
                "pack" => PackCommand.Run(cl, output, error),
                "unpack" or "inspect" => PackageCommands.Run(cl.Verb, cl.ToArgs(), output, error),
                "validate" => ValidateCommand.Run(cl, output, error),
                "gallery" => GalleryCommand.Run(cl, output, error),
                "serve" => ServeCommand.Run(cl, output, error),
                "manifest" => ManifestCommand.Run(cl, output, error),
                "new" => Authoring.NewCommand.Run(cl, output, error),
                "explore" => Authoring.ExploreCommand.Run(cl, output, error),
                "replay" => Authoring.ReplayCommand.Run(cl, output, error),
                _ => throw new InvalidOperationException("A verb of the table has no command: " + cl.Verb),
            };
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "narrix");
            return 1;
        }
    }
}
