/*
 * Distinguishes an image upload from audio; the default is Image.
 */
namespace ZelmoBront.Engine.Shared;

public enum LoserUploaded
{
    Image = 0,
    Audio = 1,
}
