namespace ZelmoBront.Headless;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: ZelmoBront.Headless play|load [options]");
        return args.Length == 0 ? 2 : 0;
    }
}
