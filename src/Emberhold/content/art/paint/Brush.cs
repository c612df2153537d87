using Emberhold.Engine;

namespace Emberhold.Content;

/// <summary>Straight (not premultiplied) colour at a design-space point.</summary>
internal delegate Color Brush(float x, float y);
