using ZelmoBront.Engine.Notifications;

namespace ZelmoBront.Game.Round;

/// <summary>
/// The labels still free at this device's table. Position i always stands for label i; a claimed label's
/// entry becomes the empty string. One per device, handed to the table's parts.
/// </summary>
public sealed class ZelmoBrontManager
{
    private readonly string[] availableZelmoBront = new string[CommonData.ZelmoBront.Count];

    public ZelmoBrontManager() => ResetZelmoBront();

    /// <summary>Raised with the label index every time a claim is applied.</summary>
    public Notification<int> OnRemoveZelmoBront { get; } = new();

    /// <summary>Makes all five labels free again.</summary>
    public void ResetZelmoBront()
    {
        for (var i = 0; i < availableZelmoBront.Length; i++) availableZelmoBront[i] = CommonData.ZelmoBront[i];
    }

    public IReadOnlyList<string> GetAvailableZelmoBront() => availableZelmoBront;

    /// <summary>Applies a claim; true when the label had already been claimed (the claim still counts as applied).</summary>
    public bool RemoveSelectedZelmoBrontAndWasItAlreadySelected(int index)
    {
        if (index < 0 || index >= availableZelmoBront.Length) return true;
        var alreadySelected = availableZelmoBront[index].Length == 0;
        availableZelmoBront[index] = "";
        OnRemoveZelmoBront.Raise(index);
        return alreadySelected;
    }

    /// <summary>Indexes of the labels nobody has claimed.</summary>
    public IReadOnlyList<int> FreeIndexes() =>
        Enumerable.Range(0, availableZelmoBront.Length).Where(i => availableZelmoBront[i].Length > 0).ToList();
}
