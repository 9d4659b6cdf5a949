namespace ZelmoBront.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        using var window = new DesktopWindow(options, WidgetGallery.Show);
        window.Run();
        return 0;
    }
}
