namespace Norva.Bench;

/// <summary>A benchmark that could not take its measurement; the run fails, small or not.</summary>
public sealed class NotMeasuredException(string message) : Exception(message) { }
