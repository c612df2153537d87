/*
 * Selects the formula Pixmap.Put uses to combine new paint with a pixel.
 */
namespace Emberhold.Content;

internal enum Blend { Over, Add, Behind }
