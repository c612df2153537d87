/*
 * Selects the coefficient formula in Biquad.Set, where BandPass takes the default branch.
 */
namespace Emberhold.Content;

internal enum FilterKind { LowPass, HighPass, BandPass }
