/*
 * Names the waveforms from which a SoundLayer must pick one.
 */
namespace Kestrow.Content;

public enum Wave { Sine, Square, Triangle, Saw, Noise }
