/*
 * Selects a Tone's oscillator shape; Sine is the default value.
 */
namespace Emberhold.Content;

internal enum Wave { Sine, Triangle, Saw, Square }
