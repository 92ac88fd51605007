namespace Tarvolen.Engine;

/// <summary>One clip a <see cref="RecordingAudioOutput"/> was asked to play, at the volume it was played at.</summary>
public readonly record struct PlayedSound(string Clip, float Volume);
