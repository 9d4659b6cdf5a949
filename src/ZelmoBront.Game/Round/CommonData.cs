namespace ZelmoBront.Game.Round;

/// <summary>The game's fixed constants.</summary>
public static class CommonData
{
    /// <summary>The five hand labels in counting order; a label's index is its identity everywhere.</summary>
    public static readonly IReadOnlyList<string> ZelmoBront = ["ZELMO", "BRONT", "HAAR", "KABOOTAR", "DOLI"];

    /// <summary>The version of this build, compared with the newest released one.</summary>
    public const int CurrentGameVersion = 132;

    /// <summary>Non-zero selects the test ad units.</summary>
    public const int TestAdsVersion = 0;

    /// <summary>Local preference that marks that the app was opened before.</summary>
    public const string NotFirstTimeKeyName = "NotFirstTime";

    /// <summary>Index of a seat that has not claimed a label.</summary>
    public const int NoLabel = -1;

    /// <summary>What a seat without a label shows.</summary>
    public const string SelectText = "SELECT";
}
