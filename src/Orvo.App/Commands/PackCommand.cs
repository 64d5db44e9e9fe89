using Orvo.App.Validation;

namespace Orvo.App.Commands;

/// <summary>
/// `narrix pack FOLDER --out FILE [--password P] [--force]`: the chapter is validated first; one
/// with problems is not packed unless forced (its findings are printed either way). Warnings never stop it.
/// </summary>
public static class PackCommand
{
    public static int Run(CommandLine cl, TextWriter output, TextWriter error)
    {
        var folder = cl.Positional[0];
        if (Directory.Exists(folder))
        {
            var findings = ChapterCheck.Run(folder, null, out _);
            var problems = findings.Where(f => !f.IsWarning).ToList();
            if (problems.Count > 0)
            {
                foreach (var p in problems) error.WriteLine(p);
                if (!cl.Has("--force"))
                {
                    error.WriteLine($"narrix pack: {ValidateCommand.Summary(folder, findings)}; not packed (--force packs it anyway).");
                    return 1;
                }
                error.WriteLine($"narrix pack: {ValidateCommand.Summary(folder, findings)}; packed anyway (--force).");
            }
        }
        var args = cl.ToArgs().Where(a => a != "--force").ToArray();
        return PackageCommands.Run("pack", args, output, error);
    }
}
