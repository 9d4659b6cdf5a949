namespace ZelmoBront.Game.Round;

/// <summary>The table's bottom banner ad; implemented by the ads component.</summary>
public interface IAdBottomBanner
{
    void CreateAndLoadBanner();
}
