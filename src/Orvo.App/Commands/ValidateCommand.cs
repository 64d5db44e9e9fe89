using Orvo.App.Validation;

namespace Orvo.App.Commands;

/// <summary>
/// `narrix validate FOLDER-OR-PACKAGE [--password P]`: a chapter folder, a package, or a book folder
/// (its book.json and every chapter it lists). Every finding on its own line, warnings marked;
/// exit 1 only when there is a problem.
/// </summary>
public static class ValidateCommand
{
    public static int Run(CommandLine cl, TextWriter output, TextWriter error)
    {
        if (cl.Positional.Count != 1)
        {
            error.WriteLine("usage: narrix validate FOLDER-OR-PACKAGE [--password P]");
            return 2;
        }
        var path = cl.Positional[0];
        var findings = BookValidation.IsBook(path)
            ? BookValidation.Run(path)
            : ChapterCheck.Run(path, cl.Get("--password"), out _);
        foreach (var f in findings) output.WriteLine(f);
        output.WriteLine(Summary(path, findings));
        return findings.Any(f => !f.IsWarning) ? 1 : 0;
    }

    internal static string Summary(string name, IReadOnlyList<Problem> findings)
    {
        var problems = findings.Count(f => !f.IsWarning);
        var warnings = findings.Count - problems;
        var w = warnings == 0 ? "" : $"{warnings} warning{(warnings == 1 ? "" : "s")}";
        if (problems == 0) return $"{name}: ok" + (w.Length > 0 ? $" ({w})" : "");
        return $"{problems} problem{(problems == 1 ? "" : "s")}" + (w.Length > 0 ? ", " + w : "");
    }
}
