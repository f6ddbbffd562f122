namespace Kivo.Platform;

/// <summary>A drawable with one tint colour (pictures, text), so colour and alpha tweens serve them all.</summary>
public interface IColored
{
    /// <summary>The tint it is drawn with, straight alpha.</summary>
    Color Color { get; set; }
}
