/*
 * Pins down that GetFirstWord cuts at the first space character: a leading space gives an empty
 * result, a tab does not split, and null reads as empty text.
 */
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Tests.Ui;

public class OtherHelperTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("Guest12", "Guest12")]
    [InlineData("Asha Verma", "Asha")]
    [InlineData("Asha  Verma Rao", "Asha")]
    [InlineData(" Asha", "")]
    [InlineData("Asha\tVerma", "Asha\tVerma")]
    public void GetFirstWord_gives_the_text_before_the_first_space(string? name, string expected) =>
        Assert.Equal(expected, OtherHelper.GetFirstWord(name));
}
