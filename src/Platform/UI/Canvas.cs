using TugOfTunes.Platform.Core;

namespace TugOfTunes.Platform.UI;

/// <summary>
/// Marks a root's interface as one layer: layers draw from the lowest <see cref="SortOrder"/> up (and take taps from
/// the highest down), whatever order their roots were made in. Roots without a canvas are layer 0. An overlay that
/// lives across scene loads uses a high order to stay above each new scene's interface.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}
