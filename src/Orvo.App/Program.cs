using Orvo.App.Commands;
using Orvo.App.Hosting;
using Orvo.Engine;

namespace Orvo.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, out var error);
        if (cl is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Has("--help") || cl.Has("-h"))
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        try
        {
            return cl.Verb switch
            {
                "read" => ReadCommand.Run(cl, Console.Error),
                "play" => PlayCommand.Run(cl, Console.Out, Console.Error),
                "pack" or "unpack" or "inspect" => PackageCommands.Run(cl.Verb, args[1..], Console.Out),
                "validate" => ValidateCommand.Run(cl, Console.Out, Console.Error),
                "gallery" => GalleryCommand.Run(cl, Console.Out, Console.Error),
                _ => WindowApp.Run(cl),
            };
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "narrix");
            return 1;
        }
    }
}
