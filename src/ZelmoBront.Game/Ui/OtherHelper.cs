namespace ZelmoBront.Game.Ui;

/// <summary>Small text helpers shared by screens.</summary>
public static class OtherHelper
{
    /// <summary>
    /// The text before the first space: the whole text when it has none, the empty text for none, empty,
    /// or a text that starts with a space. Used to address a player by first name.
    /// </summary>
    public static string GetFirstWord(string? myString)
    {
        if (string.IsNullOrEmpty(myString)) return "";
        var space = myString.IndexOf(' ', StringComparison.Ordinal);
        return space < 0 ? myString : myString[..space];
    }
}
