using Orvo.App.Validation;

namespace Orvo.App.Commands;

/// <summary>`narrix validate FOLDER-OR-PACKAGE [--password P]`: every problem on its own line; exit 1 when there is one.</summary>
public static class ValidateCommand
{
    public static int Run(CommandLine cl, TextWriter output, TextWriter error)
    {
        if (cl.Positional.Count != 1)
        {
            error.WriteLine("usage: narrix validate FOLDER-OR-PACKAGE [--password P]");
            return 2;
        }
        using var source = ChapterSource.Open(cl.Positional[0], cl.Get("--password"), out var why);
        if (source is null)
        {
            // A package that does not open is one problem, reported as the others are.
            output.WriteLine(why);
            output.WriteLine("1 problem");
            return 1;
        }
        var validator = new ChapterValidator(source);
        var problems = validator.Run();
        foreach (var p in problems) output.WriteLine(p);
        foreach (var w in validator.Warnings) output.WriteLine("warning: " + w);
        output.WriteLine(problems.Count == 0 ? $"{source.Name}: ok" : $"{problems.Count} problem{(problems.Count == 1 ? "" : "s")}");
        return problems.Count == 0 ? 0 : 1;
    }
}
