namespace ZelmoBront.Game.Round;

/// <summary>What became of a label claim.</summary>
public enum LabelClaimOutcome
{
    /// <summary>The label was free in that game and is the claimant's now.</summary>
    Granted,

    /// <summary>Another player's claim of that label reached this device first; the claimant must pick again.</summary>
    Taken,

    /// <summary>The claimant already holds a label in that game and keeps it.</summary>
    AlreadyHolds,
}
