#nullable enable
namespace Kalvora.Platform.Render;

/// <summary>
/// Something drawn with one colour that animations and effects may change: a canvas graphic, a mesh's
/// material. An animator's colour and alpha curves drive the first such component of their object.
/// </summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
