namespace ZelmoBront.Desktop;

internal static class Program
{
    private static void Main(string[] args)
    {
        using var window = new DesktopWindow();
        window.Run();
    }
}
