using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Engine.Platform;

/// <summary>
/// A small in-game panel that lists the PNG and JPEG files of a few folders and hands back the bytes of the
/// one the player opens: the camera of a machine without one. Only files found by listing those folders
/// can be chosen, and only a file that starts like a PNG or JPEG and is not too large is read.
/// </summary>
public sealed class PictureFilePanel
{
    public const string PanelName = "PictureFilePanel";
    public const string ListName = "PictureFileList";
    public const string OpenName = "PictureFileOpen";
    public const string CancelName = "PictureFileCancel";
    public const string MessageName = "PictureFileMessage";
    public const int CanvasSortOrder = 30000;
    public const int MaxFiles = 200;
    public const long MaxFileBytes = 20 * 1024 * 1024;

    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];
    private static readonly Rgba Ink = Rgba.Parse("#2A1746");
    private static readonly Rgba Row = Rgba.Parse("#3B1C6E");
    private static readonly Rgba Chosen = Rgba.Parse("#8C5CFF");

    private readonly UiRoot ui;
    private readonly Func<IReadOnlyList<string>> folders;
    private Canvas? canvas;
    private Action<byte[]?>? done;
    private string? selected;

    /// <param name="folders">The folders to list, asked each time the panel opens.</param>
    public PictureFilePanel(UiRoot ui, Func<IReadOnlyList<string>> folders)
    {
        this.ui = ui;
        this.folders = folders;
    }

    public bool IsOpen => canvas is not null;

    /// <summary>The files the panel offers, in the order shown.</summary>
    public IReadOnlyList<string> Files { get; private set; } = [];

    /// <summary>The user's Pictures folder and home folder, those that exist.</summary>
    public static IReadOnlyList<string> UserFolders()
    {
        var candidates = new[]
        {
            Environment.GetFolderPath(Environment.SpecialFolder.MyPictures),
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        };
        return candidates.Where(f => f.Length > 0 && Directory.Exists(f)).Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>The picture files directly inside the folders (no subfolders, no hidden files), by name.</summary>
    public static IReadOnlyList<string> ListPictures(IEnumerable<string> folders)
    {
        var found = new List<string>();
        foreach (var folder in folders)
        {
            try
            {
                foreach (var path in Directory.EnumerateFiles(folder))
                {
                    var fileName = Path.GetFileName(path);
                    if (fileName.StartsWith('.')) continue;
                    if (!Extensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase)) continue;
                    if (!found.Contains(path)) found.Add(path);
                    if (found.Count >= MaxFiles) break;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            if (found.Count >= MaxFiles) break;
        }
        return found.OrderBy(Path.GetFileName, StringComparer.OrdinalIgnoreCase).ToList();
    }

    /// <summary>Shows the panel; <paramref name="done"/> gets the chosen picture's bytes, or null when cancelled.</summary>
    public void Open(Action<byte[]?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Close();
        this.done = done;
        selected = null;
        Files = ListPictures(folders());
        canvas = ui.CreateCanvas(PanelName, CanvasSortOrder);
        var shade = canvas.Add(new Panel("PictureFileShade", new Rect(0, 0, Canvas.Width, Canvas.Height))
        {
            Background = new Rgba(0, 0, 0, 160),
            BlocksInput = true,
        });
        var panel = shade.Add(new Panel(PanelName, Rect.Centered(960, 540, 1000, 760)) { Background = Ink, CornerRadius = 28 });
        panel.Add(new Label("PictureFileTitle", new Rect(40, 24, 920, 70), "Choose a picture") { FontSize = 44, Bold = true });
        var list = panel.Add(new ScrollList(ListName, new Rect(40, 110, 920, 480)) { Spacing = 6 });
        foreach (var path in Files)
        {
            var row = list.Add(new Button(RowName(path), new Rect(0, 0, 920, 60), Path.GetFileName(path))
            {
                FontSize = 30,
                Background = Row,
                CornerRadius = 12,
            });
            row.Clicked.Subscribe(() => Select(path));
        }
        list.Layout();
        var message = Files.Count == 0 ? "No PNG or JPEG pictures in " + string.Join(", ", folders()) : "";
        panel.Add(new Label(MessageName, new Rect(40, 596, 920, 50), message) { FontSize = 26, Wrap = true });
        var open = panel.Add(new Button(OpenName, new Rect(520, 660, 280, 76), "Open")
        {
            Background = Rgba.Parse("#4BAE53"),
            CornerRadius = 20,
            Clickable = false,
        });
        open.Clicked.Subscribe(OpenSelected);
        var cancel = panel.Add(new Button(CancelName, new Rect(200, 660, 280, 76), "Cancel")
        {
            Background = Rgba.Parse("#F0413C"),
            CornerRadius = 20,
        });
        cancel.Clicked.Subscribe(() => Finish(null));
    }

    /// <summary>The name of the list row of a file.</summary>
    public static string RowName(string path) => "PictureFile:" + Path.GetFileName(path);

    /// <summary>Closes the panel as cancelled, if open.</summary>
    public void Cancel()
    {
        if (IsOpen) Finish(null);
    }

    private void Select(string path)
    {
        selected = path;
        if (canvas is null) return;
        foreach (var row in canvas.Find<ScrollList>(ListName)!.Children.OfType<Button>())
            row.Background = row.Name == RowName(path) ? Chosen : Row;
        canvas.Find<Button>(OpenName)!.Clickable = true;
        SetMessage("");
    }

    private void OpenSelected()
    {
        if (selected is null) return;
        var bytes = ReadPicture(selected, out var problem);
        if (bytes is null)
        {
            SetMessage(problem!);
            return;
        }
        Finish(bytes);
    }

    /// <summary>The file's bytes when it is a PNG or JPEG no larger than the limit; otherwise null and why.</summary>
    public static byte[]? ReadPicture(string path, out string? problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) problem = "That file is gone.";
            else if (info.Length > MaxFileBytes) problem = $"That file is larger than {MaxFileBytes / (1024 * 1024)} MB.";
            else
            {
                var bytes = File.ReadAllBytes(path);
                if (IsPicture(bytes)) return bytes;
                problem = "That file is not a PNG or JPEG picture.";
            }
        }
        catch (IOException e) { problem = "That file cannot be read: " + e.Message; }
        catch (UnauthorizedAccessException) { problem = "That file cannot be read."; }
        return null;
    }

    /// <summary>Whether the bytes start with a PNG or JPEG signature.</summary>
    public static bool IsPicture(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]) ||
        bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    private void SetMessage(string text)
    {
        if (canvas?.Find<Label>(MessageName) is { } label) label.Text = text;
    }

    private void Finish(byte[]? picture)
    {
        var callback = done;
        Close();
        callback?.Invoke(picture);
    }

    private void Close()
    {
        canvas?.Dispose();
        canvas = null;
        done = null;
        selected = null;
    }
}
