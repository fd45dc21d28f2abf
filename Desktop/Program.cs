namespace Orvex.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine? options = CommandLine.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(CommandLine.usage);
            return 0;
        }
        if (options.lab)
        {
            return Lab.BalanceLab.Run(options, Console.Out);
        }
        if (options.replay != null && options.headless)
        {
            return Replay.ReplayRunner.RunHeadless(options.replay, Console.Out);
        }
        if (options.headless)
        {
            return HeadlessRunner.Run(options, Console.Out);
        }
        return WindowRunner.Run(options, Console.Out);
    }
}
