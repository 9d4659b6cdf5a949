namespace ZelmoBront.Game.SocialUi;

/// <summary>What a row showed when a read started for it.</summary>
public readonly record struct RowTicket(PooledListRow Row, int Assignment)
{
    /// <summary>Whether the row still shows the user the read was started for.</summary>
    public bool IsCurrent => Row.Ticket == this;
}
