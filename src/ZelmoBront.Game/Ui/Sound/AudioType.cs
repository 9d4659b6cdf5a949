namespace ZelmoBront.Game.Ui;

/// <summary>How a downloaded clip is encoded: MPEG audio (music, task samples) or WAV (the loser's recording).</summary>
public enum AudioType
{
    MPEG,
    WAV,
}
