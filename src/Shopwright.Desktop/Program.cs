using Shopwright.Desktop.Window;

namespace Shopwright.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The host's stand-in frame source, until the engine is plugged in.
        if (Environment.GetEnvironmentVariable(DemoRunner.DemoVariable) is { Length: > 0 } demo)
            return DemoRunner.Run(args, demo);
        return 0;
    }
}
