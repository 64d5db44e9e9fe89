using Orvo.App.Hosting;

namespace Orvo.App.Commands;

/// <summary>`narrix read --book ID [--chapter ID] [--at NODE] [--from-start]`: the window app, straight into a chapter.</summary>
public static class ReadCommand
{
    public static int Run(CommandLine cl, TextWriter error)
    {
        if (string.IsNullOrEmpty(cl.Get("--book")))
        {
            error.WriteLine("narrix read: --book ID is required; see `narrix read --help`.");
            return 2;
        }
        return WindowApp.Run(cl);
    }
}
